using System.Collections;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Sizes a native advert's frame to the largest square that fits in 92 % of the root's width and between the
/// frame's anchor and the top of the root's upper half, one frame after it starts (once the layout has settled).
/// </summary>
public sealed class NativeAutoAdapt : Behaviour
{
    public RectTransform rect;
    public RectTransform rootRect;
    public float maxWidth;
    public float maxHeight;

    protected override void Start() => StartCoroutine(Adapt());

    IEnumerator Adapt()
    {
        yield return null;
        if (!rect || !rootRect)
        {
            Log.Warning($"NativeAutoAdapt on \"{gameObject.name}\" is missing its frame or root.");
            yield break;
        }
        float side = Side(rootRect.rect.size, rect.anchoredPosition.Y, out maxWidth, out maxHeight);
        rect.sizeDelta = new Vector2(side, side);
    }

    /// <summary>The square's side for a root of <paramref name="root"/> and a frame anchored at <paramref name="anchorY"/>.</summary>
    internal static float Side(Vector2 root, float anchorY, out float maxWidth, out float maxHeight)
    {
        maxWidth = root.X * 0.92f;
        maxHeight = root.Y * 0.5f - anchorY;
        return maxWidth < maxHeight ? maxWidth : maxHeight;
    }
}
