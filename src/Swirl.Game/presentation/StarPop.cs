using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// On a lit star: every time it is switched on it pops up from nothing past its size and back, a ring of light
/// spreads from it, and a handful of sparkles fly out and fade.
/// </summary>
public sealed class StarPop : Behaviour
{
    public Image ring;
    public UiParticles sparkles;
    public Sprite? sparkle;
    public float size = 100f;

    protected override void OnEnable()
    {
        var t = transform;
        t.DOKill();
        t.localScale = new Vector3(0.2f, 0.2f, 1f);
        t.DOScale(1f, 0.42f).SetEase(Ease.OutBack, 2.6f);
        if (ring)
        {
            var r = ring.transform;
            r.DOKill();
            ring.DOKill();
            r.localScale = new Vector3(0.5f, 0.5f, 1f);
            ring.color = ring.color.WithAlpha(0.85f);
            r.DOScale(2.1f, 0.5f).SetEase(Ease.OutQuad);
            ring.DOFade(0f, 0.5f).SetEase(Ease.OutQuad);
        }
        if (sparkles)
        {
            sparkles.Clear();
            sparkles.Burst(new UiParticles.Shot
            {
                minSpeed = size * 3f, maxSpeed = size * 5f, drag = 4.5f, minLife = 0.45f, maxLife = 0.7f,
                minSize = new Vector2(size * 0.22f, size * 0.22f), maxSize = new Vector2(size * 0.36f, size * 0.36f),
                maxSpin = 240f, endScale = 0.3f, fadeShare = 0.6f,
                colors = [Color.white, FlavorBook.Hex("FFF1A8"), FlavorBook.Hex("FFD34D")], sprites = [sparkle],
            }, 9);
        }
    }
}
