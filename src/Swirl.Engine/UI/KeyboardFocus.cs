using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A keyboard focus over the buttons (and sliders) the pointer could press right now, so the keys alone reach every
/// control. Tab and Shift+Tab step through them in reading order (rows top to bottom, each left to right), the
/// arrow keys go to the nearest one that way, and Enter presses the focused button the way the pointer would: down
/// on the key's press, up and a click on its release. On a slider, left and right move its value a tenth instead.
/// <para>
/// Only a button whose centre would take the pointer counts, so a panel's backdrop hides the screen behind it
/// from the keys as it does from the pointer. The ring shows from the first key press (which only shows it) and
/// hides at the next pointer press, which also moves the focus to the button pressed. A focused button that goes
/// away or is covered hands the focus to the last focused one still there (the button that opened a closed
/// panel), or else to the panel's <see cref="DefaultFocus"/> button, or else to the first. Buttons marked
/// <see cref="NoKeyboardFocus"/> are never reached.
/// </para>
/// </summary>
public sealed class KeyboardFocus
{
    /// <summary>Ring bands, in reference pixels outside the button's edge: a light band, then a dark one round it.</summary>
    public const float LightFrom = 3f, LightTo = 11f, DarkTo = 19f;
    public static readonly Color LightRing = new(1f, 1f, 1f, 1f);
    public static readonly Color DarkRing = new(0.16f, 0.06f, 0.12f, 1f);
    const int Remembered = 16;

    readonly World _world;
    readonly UiHub _ui;
    readonly List<Target> _targets = new();
    readonly List<Behaviour> _recent = new();
    Behaviour? _current;
    GameObject? _held;
    bool _visible;

    readonly record struct Target(Behaviour Control, Rect Rect, Vector2 Centre, float Radius);

    /// <summary>A slider's step for one press of left or right, as a part of its range.</summary>
    public const float SliderStep = 0.1f;

    internal KeyboardFocus(World world, UiHub ui)
    {
        _world = world;
        _ui = ui;
    }

    /// <summary>Whether the ring is shown.</summary>
    public bool visible => _visible;

    /// <summary>The focused button or slider, when it can still be pressed; null otherwise.</summary>
    public Behaviour? current
    {
        get
        {
            Gather();
            Settle();
            return _current;
        }
    }

    /// <summary>The buttons and sliders the keys reach now, in reading order.</summary>
    public IReadOnlyList<Behaviour> Reachable()
    {
        Gather();
        return [.. _targets.Select(t => t.Control)];
    }

    /// <summary>This frame's focus keys; runs after the pointer's events.</summary>
    internal void Process()
    {
        var input = _world.Input;
        if (input.PointerPressedThisFrame)
        {
            _visible = false;
            if (_ui.pressedObject is { } pressed && (pressed.GetComponent<Button>() ?? (Behaviour?)pressed.GetComponent<Slider>()) is { } control) Focus(control);
        }
        if (_held is not null && !input.GetKey(Key.Enter)) LetGo();

        bool tab = input.GetKeyDown(Key.Tab), enter = input.GetKeyDown(Key.Enter);
        var arrow = input.GetKeyDown(Key.Up) ? new Vector2(0f, -1f)
            : input.GetKeyDown(Key.Down) ? new Vector2(0f, 1f)
            : input.GetKeyDown(Key.Left) ? new Vector2(-1f, 0f)
            : input.GetKeyDown(Key.Right) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        bool any = tab || enter || arrow != Vector2.Zero;
        if (!any && !_visible) return;

        Gather();
        Settle();
        if (!any) return;
        if (!_visible) { _visible = true; return; }
        if (tab) StepBy(input.GetKey(Key.Shift) ? -1 : 1);
        // On whole steps, so a value reached by keys reads 0.3 and not 0.30000001.
        else if (arrow.X != 0f && _current is Slider slider) slider.normalizedValue = (MathF.Round(slider.normalizedValue / SliderStep) + arrow.X) * SliderStep;
        else if (arrow != Vector2.Zero) Toward(arrow);
        if (enter && _current is Button && _held is null)
        {
            _held = _current.gameObject;
            _ui.SendPointerDown(_held);
        }
    }

    void LetGo()
    {
        var held = _held!;
        _held = null;
        if (held.IsDestroyed) return;
        _ui.SendPointerUp(held);
        // As with the pointer, the click needs the release to land on the same button: still there, still on top.
        Gather();
        if (_targets.Exists(t => ReferenceEquals(t.Control.gameObject, held))) _ui.SendPointerClick(held);
    }

    /// <summary>The ring round the focused button, drawn over everything; nothing while hidden.</summary>
    internal void AppendRing(List<UiDrawItem> items)
    {
        if (!_visible) return;
        Gather();
        Settle();
        if (_current is null) return;
        var t = _targets.Find(x => ReferenceEquals(x.Control, _current));
        items.Add(Ring(t, LightFrom, LightTo, LightRing));
        items.Add(Ring(t, LightTo, DarkTo, DarkRing));
    }

    static UiDrawItem Ring(in Target t, float from, float to, Color color)
    {
        var r = t.Rect;
        // Held inside the canvas, so a button at the screen's edge keeps its ring on that side too.
        float x0 = MathF.Max(r.x - to, 0f), y0 = MathF.Max(r.y - to, 0f);
        float x1 = MathF.Min(r.x + r.width + to, UiHub.ReferenceWidth), y1 = MathF.Min(r.y + r.height + to, UiHub.ReferenceHeight);
        return new UiDrawItem
        {
            kind = UiDrawKind.Image,
            rect = new Rect(x0, y0, x1 - x0, y1 - y0),
            pivot = t.Centre,
            color = color,
            tint = Color.white,
            cornerRadius = t.Radius + to,
            ringWidth = to - from,
            sortingOrder = int.MaxValue,
        };
    }

    /// <summary>Drops the buttons of a scene that has gone.</summary>
    internal void ForgetDestroyed()
    {
        _targets.Clear();
        _recent.RemoveAll(b => b.IsDestroyed);
        if (_current is { IsDestroyed: true }) _current = null;
        if (_held is { IsDestroyed: true }) _held = null;
    }

    void Focus(Behaviour b)
    {
        _current = b;
        _recent.Remove(b);
        _recent.Add(b);
        if (_recent.Count > Remembered) _recent.RemoveAt(0);
    }

    void StepBy(int delta)
    {
        if (_targets.Count == 0) return;
        int at = _targets.FindIndex(t => ReferenceEquals(t.Control, _current));
        int next = at < 0 ? 0 : ((at + delta) % _targets.Count + _targets.Count) % _targets.Count;
        Focus(_targets[next].Control);
    }

    void Toward(Vector2 direction)
    {
        int at = _targets.FindIndex(t => ReferenceEquals(t.Control, _current));
        if (at < 0) return;
        var from = _targets[at].Centre;
        Behaviour? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in _targets)
        {
            if (ReferenceEquals(t.Control, _current)) continue;
            var v = t.Centre - from;
            float along = Vector2.Dot(v, direction);
            // Ahead within a broad cone; straight ahead beats a little nearer but far to the side.
            float aside = MathF.Abs(v.X * direction.Y - v.Y * direction.X);
            if (along < 1f || aside > 2f * along) continue;
            float score = along + 2f * aside;
            if (score < bestScore) { bestScore = score; best = t.Control; }
        }
        if (best is not null) Focus(best);
    }

    /// <summary>Keeps the focus on a button that can be pressed, or on none when there is none.</summary>
    void Settle()
    {
        if (_current is not null && _targets.Exists(t => ReferenceEquals(t.Control, _current))) return;
        _recent.RemoveAll(b => b.IsDestroyed);
        for (int i = _recent.Count - 1; i >= 0; i--)
        {
            var b = _recent[i];
            if (_targets.Exists(t => ReferenceEquals(t.Control, b))) { _current = b; return; }
        }
        _current = null;
        if (_targets.Count == 0) return;
        var first = _targets.Find(t => t.Control.GetComponent<DefaultFocus>() is { enabled: true });
        Focus(first.Control ?? _targets[0].Control);
    }

    void Gather()
    {
        _targets.Clear();
        _ui.BuildLayersForHits();
        // Under a panel's backdrop only that panel counts, not the cards or bars drawn over every screen.
        var panel = _ui.TopBackdrop()?.transform.parent;
        var objects = _world.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.IsDestroyed || !go.activeInHierarchy || go.transform is not RectTransform rt) continue;
            var comps = go.Components;
            bool skipped = false;
            for (int k = 0; k < comps.Count && !skipped; k++) skipped = comps[k] is NoKeyboardFocus;
            if (skipped) continue;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is not (Button or Slider) || comps[k] is not Behaviour b || b.IsDestroyed || !Reacts(b)) continue;
                if (!_ui.CanPressBuilt(go, panel, out var r)) break;
                var centre = UiHub.Centre(r);
                var m = rt.localToWorldMatrix;
                float scale = MathF.Min(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
                float radius = b.GetComponent<Image>() is { } img ? MathF.Min(img.cornerRadius * scale, MathF.Min(r.width, r.height) / 2f) : 0f;
                _targets.Add(new Target(b, r, centre, radius));
                break;
            }
        }
        SortReadingOrder();
    }

    static bool Reacts(Behaviour control) => control switch
    {
        Button b => b.IsInteractable(),
        Slider s => s.CanReact(),
        _ => false,
    };

    /// <summary>Rows from the top, a button joining a row when its centre is within half a height of the row's first; each row left to right.</summary>
    void SortReadingOrder()
    {
        _targets.Sort(static (a, b) => a.Centre.Y != b.Centre.Y ? a.Centre.Y.CompareTo(b.Centre.Y) : a.Centre.X.CompareTo(b.Centre.X));
        int start = 0;
        while (start < _targets.Count)
        {
            var first = _targets[start];
            int end = start + 1;
            while (end < _targets.Count &&
                   _targets[end].Centre.Y - first.Centre.Y < 0.5f * MathF.Min(first.Rect.height, _targets[end].Rect.height))
                end++;
            _targets.Sort(start, end - start, Comparer<Target>.Create(static (a, b) =>
                a.Centre.X != b.Centre.X ? a.Centre.X.CompareTo(b.Centre.X) : a.Centre.Y.CompareTo(b.Centre.Y)));
            start = end;
        }
    }
}

/// <summary>Marks the button the keyboard focus goes to first when its panel opens: its main action, or its safe one.</summary>
public sealed class DefaultFocus : Behaviour
{
}

/// <summary>Keeps a button out of the keyboard's reach: an advert drawn over the screens, which the pointer alone may press.</summary>
public sealed class NoKeyboardFocus : Behaviour
{
}
