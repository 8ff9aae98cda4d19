namespace Swirl.Engine;

/// <summary>
/// Whether the game's saves reach the disk, so the player is told when they do not: a line in a log reaches no
/// player. Every writer reports each write here, from any thread; the game looks once a frame with
/// <see cref="TakeNews"/>. A failure is told at once, and again at most every <see cref="RetellSeconds"/> while
/// writes go on failing; saves that work again for <see cref="SettleSeconds"/> after a told failure are told too.
/// </summary>
public sealed class SaveHealth
{
    public const double RetellSeconds = 60, SettleSeconds = 5;

    readonly object _lock = new();
    readonly Func<double> _clock;
    bool _failing, _toldFailing;
    double _lastFailure = double.NegativeInfinity, _lastTold = double.NegativeInfinity;
    string? _why;
    int _failures, _failuresTold;

    public SaveHealth(Func<double>? clock = null) => _clock = clock ?? (() => Environment.TickCount64 / 1000.0);

    /// <summary>What the player is to be told: saves fail (with the first reason), or they work again.</summary>
    public readonly record struct News(bool Failing, string? Why);

    /// <summary>A write did not reach the disk; <paramref name="why"/> is the system's reason.</summary>
    public void Failed(string why)
    {
        lock (_lock)
        {
            _failures++;
            _lastFailure = _clock();
            if (!_failing) _why = why;
            _failing = true;
        }
    }

    /// <summary>A write reached the disk.</summary>
    public void Worked()
    {
        lock (_lock)
            if (_failing && _clock() - _lastFailure >= SettleSeconds) _failing = false;
    }

    /// <summary>Whether the last writes failed.</summary>
    public bool Failing { get { lock (_lock) return _failing; } }

    /// <summary>Writes that failed since the game began.</summary>
    public int Failures { get { lock (_lock) return _failures; } }

    /// <summary>
    /// What the player has not been told yet, or null. With <paramref name="retell"/> (a new scene that has not told
    /// it yet: the last notice went with the old one), a failure since the last telling is told again at once.
    /// </summary>
    public News? TakeNews(bool retell = false)
    {
        lock (_lock)
        {
            double now = _clock();
            if (_failing && (!_toldFailing || (_failures > _failuresTold && (retell || now - _lastTold >= RetellSeconds))))
            {
                _toldFailing = true;
                _lastTold = now;
                _failuresTold = _failures;
                return new News(true, _why);
            }
            if (!_failing && _toldFailing)
            {
                _toldFailing = false;
                return new News(false, null);
            }
            return null;
        }
    }
}
