using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A small particle effect on the canvas: pieces thrown from a point that fly, fall under gravity, slow in the
/// air, spin, flutter and fade, each an image of its own under this object. The pieces are made once and reused;
/// <see cref="Burst"/> throws a new batch. Positions are this object's local canvas units.
/// </summary>
public sealed class UiParticles : Behaviour
{
    /// <summary>How a batch of pieces leaves: where from, how fast, which way, and how they look.</summary>
    public sealed class Shot
    {
        public Vector2 origin;
        public Vector2 spread;
        /// <summary>Mean direction in degrees (0 is right, 90 up) and the cone around it.</summary>
        public float angle = 90f, cone = 360f;
        public float minSpeed = 300f, maxSpeed = 600f;
        public float gravity;
        /// <summary>Share of speed lost per second to the air.</summary>
        public float drag = 1f;
        public float minLife = 0.6f, maxLife = 1f;
        public Vector2 minSize = new(20f, 20f), maxSize = new(30f, 30f);
        public float maxSpin = 360f;
        /// <summary>Turns per second of the paper's flip (the width swinging through zero); 0 for none.</summary>
        public float flutter;
        /// <summary>Scale at the end of a piece's life, against 1 at its start.</summary>
        public float endScale = 1f;
        /// <summary>Last share of the life over which a piece fades out.</summary>
        public float fadeShare = 0.3f;
        public float delay;
        public Color[] colors = [Color.white];
        public Sprite?[] sprites = [null];
        public float corner;
    }

    struct Piece
    {
        public Image image;
        public Vector2 position, velocity, size;
        public float age, life, rotation, spin, flip, gravity, drag, endScale, fadeShare, delay;
        public Color color;
        public bool live;
    }

    readonly List<Piece> _pieces = new();
    readonly Random _random = new();
    RectTransform? _rect;

    /// <summary>Pieces still in the air.</summary>
    public int liveCount { get; private set; }

    /// <summary>Throws <paramref name="count"/> pieces as <paramref name="shot"/> says.</summary>
    public void Burst(Shot shot, int count)
    {
        _rect ??= this.GetRectTransform();
        for (int n = 0; n < count; n++)
        {
            int i = FreeSlot();
            var p = _pieces[i];
            float a = (shot.angle + (Next() - 0.5f) * shot.cone) * VectorMath.Deg2Rad;
            float speed = shot.minSpeed + (shot.maxSpeed - shot.minSpeed) * Next();
            p.position = shot.origin + new Vector2((Next() - 0.5f) * shot.spread.X, (Next() - 0.5f) * shot.spread.Y);
            p.velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            p.size = Vector2.Lerp(shot.minSize, shot.maxSize, Next());
            p.life = shot.minLife + (shot.maxLife - shot.minLife) * Next();
            p.age = 0f;
            p.rotation = Next() * 360f;
            p.spin = (Next() * 2f - 1f) * shot.maxSpin;
            p.flip = shot.flutter > 0f ? shot.flutter * (0.6f + 0.8f * Next()) : 0f;
            p.gravity = shot.gravity;
            p.drag = shot.drag;
            p.endScale = shot.endScale;
            p.fadeShare = Math.Clamp(shot.fadeShare, 0.01f, 1f);
            p.delay = shot.delay * Next();
            p.color = shot.colors[_random.Next(shot.colors.Length)];
            p.live = true;
            p.image.sprite = shot.sprites[_random.Next(shot.sprites.Length)];
            p.image.cornerRadius = shot.corner;
            p.image.rectTransform.sizeDelta = p.size;
            _pieces[i] = p;
            Draw(i);
        }
        liveCount = _pieces.Count(x => x.live);
    }

    /// <summary>Every piece fades out within <paramref name="seconds"/>; those still waiting to be thrown are not.</summary>
    public void FadeOut(float seconds)
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (!p.live) continue;
            if (p.delay > 0f)
            {
                p.live = false;
                p.image.gameObject.SetActive(false);
            }
            else if (p.life - p.age > seconds)
            {
                // Fading from how it shows now over what is left, so no piece flashes back to full colour.
                float shown = Math.Clamp((1f - p.age / p.life) / p.fadeShare, 0f, 1f);
                p.life = p.age + seconds;
                p.fadeShare = seconds / (p.life * MathF.Max(shown, 0.01f));
            }
            _pieces[i] = p;
        }
        liveCount = _pieces.Count(x => x.live);
    }

    /// <summary>Every piece gone at once.</summary>
    public void Clear()
    {
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            p.live = false;
            _pieces[i] = p;
            p.image.gameObject.SetActive(false);
        }
        liveCount = 0;
    }

    protected override void Update()
    {
        if (liveCount == 0) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        int live = 0;
        for (int i = 0; i < _pieces.Count; i++)
        {
            var p = _pieces[i];
            if (!p.live) continue;
            if (p.delay > 0f) { p.delay -= dt; _pieces[i] = p; live++; continue; }
            p.age += dt;
            if (p.age >= p.life)
            {
                p.live = false;
                _pieces[i] = p;
                p.image.gameObject.SetActive(false);
                continue;
            }
            p.velocity *= MathF.Exp(-p.drag * dt);
            p.velocity.Y -= p.gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            _pieces[i] = p;
            Draw(i);
            live++;
        }
        liveCount = live;
    }

    void Draw(int i)
    {
        var p = _pieces[i];
        var go = p.image.gameObject;
        bool waiting = p.delay > 0f;
        if (go.activeSelf == waiting) go.SetActive(!waiting);
        if (waiting) return;
        float t = p.age / p.life;
        float scale = 1f + (p.endScale - 1f) * t;
        float width = p.flip > 0f ? MathF.Cos(p.age * p.flip * MathF.Tau) : 1f;
        // A piece edge-on still shows a sliver, as paper does.
        if (MathF.Abs(width) < 0.08f) width = 0.08f;
        var rt = p.image.rectTransform;
        rt.anchoredPosition = p.position;
        rt.localEulerAngles = new Vector3(0f, 0f, p.rotation);
        rt.localScale = new Vector3(width * scale, scale, 1f);
        float fade = Math.Clamp((1f - t) / p.fadeShare, 0f, 1f);
        p.image.color = p.color.WithAlpha(p.color.a * fade);
    }

    int FreeSlot()
    {
        for (int i = 0; i < _pieces.Count; i++)
            if (!_pieces[i].live) return i;
        var img = Ui.CreateImage("piece", transform, Color.white);
        img.raycastTarget = false;
        img.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, 20f));
        img.gameObject.SetActive(false);
        _pieces.Add(new Piece { image = img });
        return _pieces.Count - 1;
    }

    float Next() => _random.NextSingle();
}
