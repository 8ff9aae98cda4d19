using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A button that clicks only on the last of a quick run of taps: <see cref="RequiredTapCount"/> taps, none more
/// than <see cref="ResetTime"/> seconds (unscaled) after the one before.
/// </summary>
public class MultiClickButton : Button
{
    public int RequiredTapCount = 10;
    public float ResetTime = 1f;
    float _lastTap;
    int _tapCount;

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        Tap();
    }

    /// <summary>Counts one tap; the run's last tap fires the click listeners and starts a new run.</summary>
    internal void Tap()
    {
        float now = Time.unscaledTime;
        if (now - _lastTap > ResetTime) _tapCount = 0;
        _lastTap = now;
        _tapCount += 1;
        if (_tapCount != RequiredTapCount) return;
        onClick.Invoke();
        _tapCount = 0;
    }
}
