using System.Collections;

namespace Swirl.Engine.Tests;

public class TimeFrameOrderTests
{
    [Fact]
    public void OneFrameRunsStepsThenTimedCallsThenSequencesThenTweensThenLateStepsThenEndOfFrame()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        var j = p.journal;
        float value = 0f;
        p.update = self =>
        {
            j.Add("update");
            if (Time.frameCount != 1) return;
            self.Invoke("Fire", 0.25f); // due next frame
            self.StartCoroutine(Routine());
            Tweens.To(() => value, v => value = v, 1f, 1f).OnUpdate(() => j.Add("tween"));
        };
        p.lateUpdate = _ => j.Add("late");

        IEnumerator Routine()
        {
            j.Add("routine starts at once");
            yield return null;
            j.Add("routine");
            yield return new WaitForEndOfFrame();
            j.Add("end of frame");
        }

        h.RunFrames(2);
        // Frame 1: the routine runs inside the frame step; the tween made then does not move yet.
        Assert.Equal(new[] { "update", "routine starts at once", "late" }, j.Frame(1));
        Assert.Equal(new[] { "update", "fire", "routine", "tween", "late", "end of frame" }, j.Frame(2));
    }

    [Fact]
    public void RoutinesStartedDuringAFrameDoNotResumeInThatSameFrame()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.update = self =>
        {
            if (Time.frameCount == 1) self.StartCoroutine(self.Steps("fromUpdate", null, new WaitForSeconds(0f)));
        };
        // Started by another routine while the sequences are being resumed.
        p.StartCoroutine(Outer(p));
        static IEnumerator Outer(Probe p)
        {
            yield return null;
            p.StartCoroutine(p.Steps("inner", new object?[] { null }));
        }

        h.RunFrames(3);
        Assert.Equal(new[] { "fromUpdate>0", "inner>0" }, p.journal.Frame(1));
        Assert.Equal(new[] { "fromUpdate>1", "inner>1" }, p.journal.Frame(2));
        Assert.Equal(new[] { "fromUpdate>2" }, p.journal.Frame(3));
    }

    [Fact]
    public void EndOfFrameWaitInALoopStepsOncePerFrame()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        int steps = 0, lastFrame = -1;
        bool twiceInAFrame = false;
        p.StartCoroutine(Spin());
        IEnumerator Spin()
        {
            while (true)
            {
                yield return new WaitForEndOfFrame();
                if (Time.frameCount == lastFrame) twiceInAFrame = true;
                lastFrame = Time.frameCount;
                steps++;
            }
        }
        h.RunFrames(5);
        Assert.Equal(5, steps);
        Assert.False(twiceInAFrame);
    }
}
