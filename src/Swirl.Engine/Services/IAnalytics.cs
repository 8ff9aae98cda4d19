namespace Swirl.Engine;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>The analytics SDK: initialised once, then progression and design events.</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }
    void Initialize();
    /// <summary>A progression event: its status and up to three id levels ("Level 7").</summary>
    void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null);
    /// <summary>A named design event with an optional amount.</summary>
    void DesignEvent(string eventName, double? value = null);
}

/// <summary>One call made to the analytics SDK.</summary>
public abstract record AnalyticsCall;
public sealed record AnalyticsInitialize : AnalyticsCall;
public sealed record AnalyticsProgression(ProgressionStatus Status, string Progression01, string? Progression02 = null, string? Progression03 = null) : AnalyticsCall;
public sealed record AnalyticsDesign(string EventName, double? Value = null) : AnalyticsCall;

/// <summary>An analytics SDK that sends nothing and records every call.</summary>
public sealed class FakeAnalytics : IAnalytics
{
    readonly List<AnalyticsCall> _calls = new();

    public IReadOnlyList<AnalyticsCall> Calls => _calls;
    public IEnumerable<AnalyticsProgression> Progressions => _calls.OfType<AnalyticsProgression>();
    public IEnumerable<AnalyticsDesign> Designs => _calls.OfType<AnalyticsDesign>();
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        _calls.Add(new AnalyticsInitialize());
    }

    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null) =>
        _calls.Add(new AnalyticsProgression(status, progression01, progression02, progression03));

    public void DesignEvent(string eventName, double? value = null) => _calls.Add(new AnalyticsDesign(eventName, value));

    public void ClearCalls() => _calls.Clear();
}
