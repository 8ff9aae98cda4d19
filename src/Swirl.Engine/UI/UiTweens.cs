namespace Swirl.Engine;

public static class UiTweens
{
    // A graphic has both a colour and an alpha; this picks the alpha path so calls are not ambiguous.
    public static Tweener DOFade(this Graphic g, float endValue, float duration) => ((IAlphaTarget)g).DOFade(endValue, duration);
}
