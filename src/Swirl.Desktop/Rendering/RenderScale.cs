namespace Swirl.Desktop.Rendering;

/// <summary>
/// How many times the letterboxed size the scene is drawn at: up to twice, for smooth edges. It starts at once and
/// grows while frames are quick; on a machine that cannot draw that many pixels in time (a software renderer, a
/// slow graphics chip) it shrinks again, so the frame rate holds. Starting small, the first seconds of a slow
/// machine are as smooth as the rest.
/// </summary>
internal sealed class RenderScale
{
    public const float Most = 2f, Least = 1f, Step = 0.25f;
    /// <summary>Frames judged together: a stall (a scene load, another program) among them does not count.</summary>
    const int Window = 30;
    /// <summary>
    /// Shares of the frame budget: the typical frame's work above the first shrinks the scale, below the second
    /// grows it, and a new scale is aimed at the third, taking a frame's cost to follow its pixels.
    /// </summary>
    const double Slow = 0.75, Quick = 0.4, Aim = 0.55;
    /// <summary>Quick windows in a row before growing, so the scale does not seesaw.</summary>
    const int QuickWindows = 2;

    readonly double[] _recent = new double[Window];
    readonly double[] _sorted = new double[Window];
    int _count, _quick;

    public float Scale { get; private set; } = Least;

    /// <summary>Takes the work time of one frame against the budget of one frame; true when the scale has just changed.</summary>
    public bool Observe(double frameMs, double budgetMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0 || !(budgetMs > 0)) return false;
        _recent[_count++] = frameMs;
        if (_count < Window) return false;
        _count = 0;
        _recent.CopyTo(_sorted, 0);
        Array.Sort(_sorted);
        double typical = _sorted[Window * 3 / 4];
        float aimed = Aimed(typical, budgetMs);
        if (typical > Slow * budgetMs && Scale > Least)
        {
            Scale = MathF.Min(aimed, Scale - Step);
            _quick = 0;
            return true;
        }
        if (typical < Quick * budgetMs && Scale < Most)
        {
            if (++_quick < QuickWindows) return false;
            Scale = MathF.Max(aimed, Scale + Step);
            _quick = 0;
            return true;
        }
        _quick = 0;
        return false;
    }

    /// <summary>The scale at which the typical frame would take the aimed share of the budget, in whole steps.</summary>
    float Aimed(double typical, double budgetMs)
    {
        double fit = typical > 0 ? Scale * Math.Sqrt(Aim * budgetMs / typical) : Most;
        float stepped = MathF.Floor((float)Math.Min(fit, Most) / Step) * Step;
        return Math.Clamp(stepped, Least, Most);
    }
}
