/*
 * Replays a tweened burst on the object's existing children at every enable, resetting each piece
 * first so the same ones serve again.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Confetti that bursts out of its object's centre each time the object is shown: every child flies out,
/// tumbles, falls a little and fades.
/// </summary>
public sealed class ConfettiBurst : Behaviour
{
    public float minRadius = 140f, maxRadius = 320f;
    public float outTime = 0.45f, fallTime = 0.9f, fall = 220f;

    protected override void OnEnable()
    {
        var rng = new System.Random();
        foreach (var piece in transform.Children)
        {
            // Tweens left from an earlier showing would otherwise pull against the new ones.
            piece.DOKill();
            var image = piece.GetComponent<Image>();
            image?.DOKill();
            piece.localPosition = Vector3.Zero;
            piece.localEulerAngles = new Vector3(0f, 0f, rng.Next(360));
            if (image is not null) image.alpha = 1f;

            float angle = (float)(rng.NextDouble() * MathF.Tau);
            float radius = minRadius + (float)rng.NextDouble() * (maxRadius - minRadius);
            // Flattened and lifted: at radius 320 a piece going straight up ends at y 316, one
            // going straight down at -196.
            var outward = new Vector3(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius * 0.8f + 60f, 0f);
            float spin = (rng.Next(2) == 0 ? -1f : 1f) * (360f + rng.Next(360));
            piece.DOLocalMove(outward, outTime).SetEase(Ease.OutQuad);
            piece.DOLocalMoveY(outward.Y - fall, fallTime).SetDelay(outTime).SetEase(Ease.InQuad);
            piece.DOLocalRotate(new Vector3(0f, 0f, spin), outTime + fallTime, RotateMode.FastBeyond360).SetRelative();
            // With the defaults the fade starts at 0.63 s and lasts 0.72 s, ending with the fall
            // at 1.35 s.
            image?.DOFade(0f, fallTime * 0.8f).SetDelay(outTime + fallTime * 0.2f);
        }
    }
}
