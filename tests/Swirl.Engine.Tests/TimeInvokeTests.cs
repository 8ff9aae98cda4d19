namespace Swirl.Engine.Tests;

public class TimeInvokeTests
{
    class BaseWithPrivate : Probe
    {
        int _hits;
        void Hidden() { _hits++; journal.Add("hidden"); }
        public int hits => _hits;
    }

    sealed class Derived : BaseWithPrivate { }

    [Theory]
    [InlineData(0f, 1)]     // due at once: runs in the first tick
    [InlineData(0.25f, 1)]  // one frame
    [InlineData(0.5f, 2)]
    [InlineData(-3f, 1)]    // a negative delay is no delay
    public void InvokeRunsOnceInTheFirstFrameItIsDue(float delay, int expectedFrame)
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.Invoke("Fire", delay);
        Assert.True(p.IsInvoking("Fire"));
        h.RunFrames(6);
        Assert.Equal(new[] { $"{expectedFrame}:fire" }, p.journal.Lines);
        Assert.False(p.IsInvoking("Fire"));
    }

    [Fact]
    public void RepeatingCallKeepsItsRateUntilCancelledByName()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.InvokeRepeating("Fire", 0.5f, 0.5f);
        p.Invoke("Second", 2f);
        h.RunFrames(7);
        Assert.Equal(new[] { "2:fire", "4:fire", "6:fire" }, p.journal.Lines);
        p.CancelInvoke("Fire");
        Assert.False(p.IsInvoking("Fire"));
        Assert.True(p.IsInvoking("Second")); // cancelling one name leaves the others
        h.RunFrames(4);
        Assert.Equal(new[] { "2:fire", "4:fire", "6:fire", "8:second" }, p.journal.Lines);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void RepeatingWithNoPositiveRateIsASingleCall(float rate)
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.InvokeRepeating("Fire", 0.25f, rate);
        h.RunFrames(8);
        Assert.Equal(1, p.journal.Count("fire"));
        Assert.False(p.IsInvoking());
    }

    [Fact]
    public void RepeatingCallKeepsToTheClockThroughLongFramesUpToACap()
    {
        using var h = Kit.Host(frameTime: 1f);
        var p = Kit.Add<Probe>();
        p.InvokeRepeating("Fire", 0f, 0.25f); // four or five due per frame
        h.RunFrames(3);
        Assert.Equal((int)(3f / 0.25f) + 1, p.journal.Count("fire"));
        Assert.Equal(5, p.journal.Lines.Count(l => l.StartsWith("1:", StringComparison.Ordinal)));

        // Far behind: at most the cap runs in one frame and the rest of the backlog is dropped.
        var q = Kit.Add<Probe>("fast");
        q.InvokeRepeating("Fire", 0f, 0.001f);
        h.RunFrames(2);
        Assert.Equal(2 * TimedCalls.MaxCatchUp, q.journal.Count("fire"));
    }

    [Fact]
    public void CallsDueInTheSameFrameRunInDueOrderThenSchedulingOrder()
    {
        using var h = Kit.Host(frameTime: 1f);
        var p = Kit.Add<Probe>();
        p.Invoke("Second", 0.5f);
        p.Invoke("First", 0.25f);
        p.Invoke("Fire", 0.5f); // same due time as Second, scheduled later
        h.Step();
        Assert.Equal(new[] { "1:first", "1:second", "1:fire" }, p.journal.Lines);
    }

    [Fact]
    public void MethodsAreFoundByNameIncludingPrivateOnesOfBaseTypes()
    {
        using var h = Kit.Host();
        var d = Kit.Add<Derived>();
        d.Invoke("Hidden", 0f);
        h.Step();
        Assert.Equal(1, d.hits);
        Assert.Empty(h.Warnings());
    }

    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData("Takes")] // exists, but takes a parameter
    public void UnknownOrParameterisedNameWarnsOnceAndDoesNothing(string method)
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.Invoke(method, 0f);
        p.InvokeRepeating(method, 0f, 1f);
        Assert.False(p.IsInvoking(method));
        h.RunFrames(3);
        Assert.Empty(p.journal.Lines);
        Assert.Single(h.Warnings(), w => w.Contains(method));
    }

    [Fact]
    public void ThrowingCallIsLoggedAndRepeatingGoesOn()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.InvokeRepeating("Boom", 0f, 0.25f);
        p.Invoke("Fire", 0f);
        h.RunFrames(3);
        // Due at 0, 0.25, 0.5 and 0.75 seconds: the first frame runs the first two.
        Assert.Equal(4, p.journal.Count("boom"));
        Assert.Equal(1, p.journal.Count("fire"));
        Assert.Equal(4, h.Errors().Count(e => e.Contains("boom")));
    }

    [Fact]
    public void CallThatSchedulesItselfAtOnceRunsOncePerFrame()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.Invoke("Again", 0f);
        h.RunFrames(3);
        Assert.Equal(new[] { "1:again", "2:again", "3:again" }, p.journal.Lines);
    }

    [Fact]
    public void DestroyCancelsButDeactivationAndDisablingDoNot()
    {
        using var h = Kit.Host();
        var kept = Kit.Add<Probe>("kept");
        var gone = Kit.Add<Probe>("gone");
        // First due in frame 2: the object marked now is destroyed at the end of frame 1.
        kept.InvokeRepeating("Fire", 0.5f, 0.25f);
        gone.InvokeRepeating("Fire", 0.5f, 0.25f);
        kept.enabled = false;
        kept.gameObject.SetActive(false);
        EngineObject.Destroy(gone.gameObject);
        h.RunFrames(4);
        Assert.Equal(3, kept.journal.Count("fire"));
        Assert.Empty(gone.journal.Lines);
        Assert.Equal(1, h.World.TimedCalls.Count);
    }

    [Fact]
    public void CancelInvokeWithoutNameCancelsOnlyThatComponent()
    {
        using var h = Kit.Host();
        var a = Kit.Add<Probe>("a");
        var b = Kit.Add<Probe>("b");
        a.Invoke("Fire", 0.25f);
        a.InvokeRepeating("Second", 0.25f, 0.25f);
        b.Invoke("Fire", 0.25f);
        a.CancelInvoke();
        h.RunFrames(2);
        Assert.Empty(a.journal.Lines);
        Assert.Equal(new[] { "1:fire" }, b.journal.Lines);
    }
}
