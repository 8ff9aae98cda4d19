namespace Swirl.Desktop.Rendering;

/// <summary>
/// How many times the letterboxed size the scene is drawn at. Twice, for smooth edges, while frames are quick; on
/// a machine that cannot draw that many pixels in time (a software renderer, a slow graphics chip) it steps down
/// towards once, so the frame rate holds, and back up once frames are quick again.
/// </summary>
internal sealed class RenderScale
{
    public const float Most = 2f, Least = 1f, Step = 0.25f;
    /// <summary>Frames judged together: a stall (a scene load, another program) among them does not count.</summary>
    const int Window = 30;
    /// <summary>Shares of the frame budget that the typical frame's work crosses to step down, or keeps under to step up.</summary>
    const double Slow = 0.75, Quick = 0.4;
    /// <summary>Quick windows in a row before stepping up, so the scale does not seesaw.</summary>
    const int QuickWindows = 4;

    readonly double[] _recent = new double[Window];
    readonly double[] _sorted = new double[Window];
    int _count, _quick;

    public float Scale { get; private set; } = Most;

    /// <summary>Takes the work time of one frame against the budget of one frame; true when the scale has just changed.</summary>
    public bool Observe(double frameMs, double budgetMs)
    {
        if (!double.IsFinite(frameMs) || !(budgetMs > 0)) return false;
        _recent[_count++] = frameMs;
        if (_count < Window) return false;
        _count = 0;
        _recent.CopyTo(_sorted, 0);
        Array.Sort(_sorted);
        double typical = _sorted[Window * 3 / 4];
        if (typical > Slow * budgetMs && Scale > Least)
        {
            Scale = MathF.Max(Least, Scale - Step);
            _quick = 0;
            return true;
        }
        if (typical < Quick * budgetMs && Scale < Most)
        {
            if (++_quick < QuickWindows) return false;
            Scale = MathF.Min(Most, Scale + Step);
            _quick = 0;
            return true;
        }
        _quick = 0;
        return false;
    }
}
