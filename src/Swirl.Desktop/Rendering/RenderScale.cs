namespace Swirl.Desktop.Rendering;

/// <summary>
/// How many times the letterboxed size the scene is drawn at: up to twice, for smooth edges, and down to half on a
/// machine that cannot draw the window's own pixels in time (a software renderer, a slow graphics chip), where the
/// picture is scaled up and its edges smoothed as it is shown. It starts at once, steps down within a second of
/// frames that run late, and steps up only after seconds of quick frames, waiting longer each time a scale it
/// stepped up to had to be left again, so it settles instead of switching back and forth.
/// </summary>
internal sealed class RenderScale
{
    public const float Most = 2f, Least = 0.5f;
    /// <summary>The scales it steps through, largest first.</summary>
    public static readonly float[] Steps = [2f, 1.75f, 1.5f, 1.25f, 1f, 0.875f, 0.75f, 0.625f, 0.5f];

    /// <summary>Frames judged together, a second at 60 a second: a stall (a scene load, another program) among them does not count.</summary>
    public const int Window = 60;
    /// <summary>
    /// Shares of the frame budget: the typical frame's work above the first steps the scale down; below the second,
    /// with the next scale up likely to stay below the third, it may step up.
    /// </summary>
    const double Late = 0.85, Quick = 0.5, Roomy = 0.75;
    /// <summary>
    /// Quick windows in a row before a step up to a scale: a few at first, twice as many each time that scale had to
    /// be left again after a step up to it, and half as many again once it has held for a minute.
    /// </summary>
    const int QuickWindows = 3, MostQuickWindows = 64, LongHold = 60;

    readonly double[] _recent = new double[Window];
    readonly double[] _sorted = new double[Window];
    readonly int[] _patience = new int[Steps.Length];
    int _count, _quick, _held, _settle;
    int _step = Array.IndexOf(Steps, 1f);
    int _least = Steps.Length - 1;
    bool _steppedUp;

    public RenderScale()
    {
        Array.Fill(_patience, QuickWindows);
    }

    public float Scale => Steps[_step];

    /// <summary>
    /// The least scale worth drawing at for a canvas this many pixels wide: below the window's own size only where
    /// that still leaves 540 pixels across.
    /// </summary>
    public void FitTo(int canvasWidth)
    {
        float least = Math.Clamp(540f / Math.Max(1, canvasWidth), Least, 1f);
        _least = Steps.Length - 1;
        while (_least > 0 && Steps[_least] < least - 1e-4f) _least--;
        if (_step > _least) _step = _least;
    }

    /// <summary>Takes the work time of one frame against the budget of one frame; true when the scale has just changed.</summary>
    public bool Observe(double frameMs, double budgetMs)
    {
        if (!double.IsFinite(frameMs) || frameMs < 0 || !(budgetMs > 0)) return false;
        // The frames right after a change pay for the new images; they say nothing of the new scale.
        if (_settle > 0) { _settle--; return false; }
        _recent[_count++] = frameMs;
        if (_count < Window) return false;
        _count = 0;
        _recent.CopyTo(_sorted, 0);
        Array.Sort(_sorted);
        double typical = _sorted[Window * 4 / 5];
        if (++_held % LongHold == 0) _patience[_step] = Math.Max(QuickWindows, _patience[_step] / 2);
        if (typical > Late * budgetMs && _step < _least)
        {
            // A scale that was stepped up to and could not be kept waits twice as long before it is tried again.
            if (_steppedUp) _patience[_step] = Math.Min(MostQuickWindows, 2 * _patience[_step]);
            // Far too slow: two steps at once.
            int by = typical > 1.5 * budgetMs ? 2 : 1;
            return Change(Math.Min(_least, _step + by), up: false);
        }
        if (typical < Quick * budgetMs && _step > 0)
        {
            float next = Steps[_step - 1], now = Steps[_step];
            // A frame's cost follows its pixels at most; the next scale must still leave room.
            double predicted = typical * (next * next) / (now * now);
            if (predicted < Roomy * budgetMs && ++_quick >= _patience[_step - 1]) return Change(_step - 1, up: true);
            return false;
        }
        _quick = 0;
        return false;
    }

    bool Change(int step, bool up)
    {
        _quick = 0;
        _held = 0;
        _count = 0;
        _settle = Window / 4;
        _steppedUp = up;
        if (step == _step) return false;
        _step = step;
        return true;
    }
}
