using System.Collections;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>A notice shown when the game starts: it fades in, stays a moment, fades out and hides itself.</summary>
public sealed class LaunchNotice : Behaviour
{
    public float fadeIn = 0.3f, hold = 2.5f, fadeOut = 0.5f;

    protected override void OnEnable() => StartCoroutine(Show());

    IEnumerator Show()
    {
        var group = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        // It never stands between the player and the game under it.
        group.blocksRaycasts = false;
        group.interactable = false;
        for (float t = 0f; t < fadeIn; t += Time.unscaledDeltaTime)
        {
            group.alpha = t / fadeIn;
            yield return null;
        }
        group.alpha = 1f;
        yield return new WaitForSecondsRealtime(hold);
        for (float t = 0f; t < fadeOut; t += Time.unscaledDeltaTime)
        {
            group.alpha = 1f - t / fadeOut;
            yield return null;
        }
        gameObject.SetActive(false);
    }
}
