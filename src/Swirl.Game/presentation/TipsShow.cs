using System.Collections;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>A line of text shown for a while; a new text replaces the old one and gets its full time.</summary>
public sealed class TipsShow : Behaviour
{
    public Text tips;
    Coroutine? _running;

    public void Show(string text, float time)
    {
        gameObject.SetActive(true);
        if (_running is not null) StopCoroutine(_running);
        _running = StartCoroutine(ShowFor(text, time));
    }

    IEnumerator ShowFor(string text, float time)
    {
        tips.text = text;
        yield return new WaitForSeconds(time);
        gameObject.SetActive(false);
    }
}
