namespace Swirl.Engine;

/// <summary>
/// Scaled and unscaled seconds since the world began, kept in doubles so long sessions keep
/// millisecond timers exact. Synced lazily once per frame from the world's clocks.
/// </summary>
internal sealed class FrameClock
{
    int _frame;
    double _scaled, _unscaled, _scaledBefore;

    public double Scaled => _scaled;
    public double Unscaled => _unscaled;

    public void Sync(GameTime time)
    {
        if (time.frameCount == _frame) return;
        _frame = time.frameCount;
        _scaledBefore = _scaled;
        _scaled += time.deltaTime;
        _unscaled += time.unscaledDeltaTime;
    }

    /// <summary>Scaled seconds as the current frame of <paramref name="time"/> began, whether or not it has been synced yet.</summary>
    public double ScaledAtFrameStart(GameTime time) => time.frameCount == _frame ? _scaledBefore : _scaled;

    /// <summary>Puts the scaled clock at <paramref name="scaled"/> as the current frame ends; the next frame adds to it.</summary>
    public void StartAt(GameTime time, double scaled)
    {
        _frame = time.frameCount;
        _scaled = _scaledBefore = scaled;
    }
}
