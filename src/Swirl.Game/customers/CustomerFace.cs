using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The painted face of a customer: it smiles and blinks while waiting, lights up when it gets its ice cream, and
/// goes wide-eyed at the triple reward. The expressions are pictures swapped on the face's own material; the
/// animation's events "delight" and "wow" change them.
/// </summary>
public sealed class CustomerFace : Behaviour
{
    public enum Look { Smile, Blink, Delight, Wow }

    public Renderer face;
    /// <summary>One picture per <see cref="Look"/>, in its order; painted at start when only <see cref="paint"/> is given.</summary>
    public Texture2D[] expressions = [];
    /// <summary>Paints the expressions: only the customer who shows up pays for its face.</summary>
    public Func<Texture2D[]>? paint;
    /// <summary>The emoji bubble beside the head; it pops up anew when the customer is pleased.</summary>
    public GameObject bubble;

    const float BlinkTime = 0.12f, DelightTime = 3f, WowTime = 0.9f;

    // Blinks draw from their own generator: the shared one's draws stay as the game's other parts expect.
    readonly Random _random = new();
    Material? _material;
    Look _mood = Look.Smile;
    float _moodUntil, _nextBlink, _blinkUntil;

    public Look current { get; private set; }

    protected override void Start()
    {
        if (expressions.Length == 0 && paint is not null) expressions = paint();
        if (!face || expressions.Length < 4)
        {
            Log.Warning($"CustomerFace on '{name}' has no face or too few expressions; the face stays as it is.");
            enabled = false;
            return;
        }
        // An instance of its own, so figures sharing a material do not change each other's face.
        _material = face.sharedMaterial is { } shared ? new Material(shared) : new Material(Shader.Unlit);
        face.sharedMaterial = _material;
        face.gameObject.SetActive(true);
        _nextBlink = Time.time + 1.5f + 2f * _random.NextSingle();
        Show(Look.Smile);
    }

    protected override void Update()
    {
        if (_material is null) return;
        float now = Time.time;
        if (_mood != Look.Smile && now < _moodUntil) { Show(_mood); return; }
        _mood = Look.Smile;
        if (now >= _nextBlink)
        {
            _blinkUntil = now + BlinkTime;
            _nextBlink = now + 2f + 2.5f * _random.NextSingle();
        }
        Show(now < _blinkUntil ? Look.Blink : Look.Smile);
    }

    /// <summary>Animation event: the customer has its ice cream.</summary>
    public void delight()
    {
        Set(Look.Delight, DelightTime);
        if (bubble && bubble.activeInHierarchy)
        {
            bubble.SetActive(false);
            bubble.SetActive(true);
        }
    }

    /// <summary>Animation event: the triple reward was taken.</summary>
    public void wow() => Set(Look.Wow, WowTime);

    void Set(Look look, float seconds)
    {
        _mood = look;
        _moodUntil = Time.time + seconds;
        if (_material is not null) Show(look);
    }

    void Show(Look look)
    {
        current = look;
        var texture = expressions[(int)look];
        if (!ReferenceEquals(_material!.mainTexture, texture)) _material.mainTexture = texture;
    }
}
