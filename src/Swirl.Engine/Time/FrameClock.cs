namespace Swirl.Engine;

/// <summary>
/// Scaled and unscaled seconds since the world began, kept in doubles so long sessions keep
/// millisecond timers exact. Synced lazily once per frame from the world's clocks.
/// </summary>
internal sealed class FrameClock
{
    int _frame;
    double _scaled, _unscaled;

    public double Scaled => _scaled;
    public double Unscaled => _unscaled;

    public void Sync(GameTime time)
    {
        if (time.frameCount == _frame) return;
        _frame = time.frameCount;
        _scaled += time.deltaTime;
        _unscaled += time.unscaledDeltaTime;
    }
}
