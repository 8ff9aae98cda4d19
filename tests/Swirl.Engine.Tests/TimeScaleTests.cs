/*
 * Checks how a changed time scale affects timers, tweens and coroutines. Tests schedule work on a
 * headless host, set the static Time.timeScale, step quarter-second frames by hand and read the
 * probe's journal, whose lines carry the frame number.
 */
namespace Swirl.Engine.Tests;

public class TimeScaleTests
{
    [Fact]
    public void TimeScaleZeroHoldsScaledTimersWhileUnscaledOnesRunOn()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        float scaled = 0f, unscaled = 0f, delayed = 0f;
        Tweens.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        // At scale zero the 0.25 s delay does not run down either. Once it ends, the zero-length
        // tween jumps straight to 1.
        Tweens.To(() => delayed, v => delayed = v, 1f, 0f).SetDelay(0.25f);
        p.Invoke("Fire", 0.25f);
        p.StartCoroutine(p.Steps("seconds", new WaitForSeconds(0.25f)));
        p.StartCoroutine(p.Steps("realtime", new WaitForSecondsRealtime(0.5f)));
        p.StartCoroutine(p.Steps("frames", null, null));

        Time.timeScale = 0f;
        h.RunFrames(8); // two unscaled seconds
        Assert.Equal(0f, scaled);
        Assert.Equal(0f, delayed);
        Assert.Equal(1f, unscaled);
        Assert.Equal(0, p.journal.Count("fire"));
        Assert.Equal(0, p.journal.Count("seconds>1"));
        Assert.Contains("2:realtime>1", p.journal.Lines);
        Assert.Contains("2:frames>2", p.journal.Lines); // frames still pass

        Time.timeScale = 1f;
        h.Step();
        // Only the ninth frame counted: one quarter second at scale 1, with no catching up for the
        // eight held frames.
        Assert.Equal(0.25f, scaled);
        Assert.Equal(1f, delayed);
        Assert.Equal(new[] { "fire", "seconds>1" }, p.journal.Frame(9));
    }

    [Fact]
    public void ACallWithoutDelayWaitsForTimeToRunToo()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        Time.timeScale = 0f;
        p.Invoke("Fire", 0f);
        h.RunFrames(5);
        Assert.Empty(p.journal.Lines);
        Assert.True(p.IsInvoking("Fire"));

        Time.timeScale = 1f;
        h.Step();
        // Five frames were held at scale zero, so the sixth is the first in which scaled time
        // moves.
        Assert.Equal(new[] { "6:fire" }, p.journal.Lines);
    }

    [Fact]
    public void HalfTimeScaleStretchesScaledWaits()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        // Each 0.25 s frame now adds 0.125 s of scaled time, so 0.5 s takes four frames.
        Time.timeScale = 0.5f;
        p.Invoke("Fire", 0.5f);
        p.StartCoroutine(p.Steps("w", new WaitForSeconds(0.5f)));
        h.RunFrames(4);
        Assert.Equal(new[] { "0:w>0", "4:fire", "4:w>1" }, p.journal.Lines);
    }
}
