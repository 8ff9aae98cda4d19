/*
 * Pins down in which frame a coroutine resumes after each kind of wait, and what ends it early.
 * Tests start Probe.Steps, which journals "tag>0" at its start and "tag>n" after the nth wait,
 * then step the host in 0.25 s frames and compare the "frame:mark" lines. Frame 0 stands for what
 * runs inside StartCoroutine itself, before the first step. Order within a frame matters too, so
 * many checks compare the whole list.
 */
using System.Collections;

namespace Swirl.Engine.Tests;

public class TimeSequenceTests
{
    [Fact]
    public void StartRunsToTheFirstWaitAtOnceAndARoutineWithoutWaitsIsDoneAtOnce()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        var waiting = p.StartCoroutine(p.Steps("a", new WaitForSeconds(1f)));
        var done = p.StartCoroutine(p.Steps("b"));
        Assert.Equal(new[] { "0:a>0", "0:b>0" }, p.journal.Lines);
        // The handle is nullable because starting on an inactive object returns null. On an active
        // one it is there even if the routine has already ended.
        Assert.False(waiting!.IsDone);
        Assert.True(done!.IsDone);
    }

    [Theory]
    [InlineData(0f, 1)]    // no time: still the next frame, never the same one
    [InlineData(0.25f, 1)]
    [InlineData(0.6f, 3)]  // first frame at or past the time
    [InlineData(1f, 4)]
    public void WaitForSecondsResumesInTheFirstFrameAtOrPastItsTime(float seconds, int frame)
    {
        // With 0.25 s frames, 0.6 s falls between frame 2 (0.5 s) and frame 3 (0.75 s), so the
        // routine resumes in frame 3.
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.StartCoroutine(p.Steps("w", new WaitForSeconds(seconds)));
        h.RunFrames(6);
        Assert.Equal(new[] { "0:w>0", $"{frame}:w>1" }, p.journal.Lines);
    }

    [Fact]
    public void ReusedWaitObjectMeasuresFromEachYield()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        // One object is yielded three times. If it kept its first deadline, the second and third
        // waits would end too early instead of in frames 4 and 6.
        var half = new WaitForSeconds(0.5f);
        p.StartCoroutine(p.Steps("w", half, half, half));
        h.RunFrames(7);
        Assert.Equal(new[] { "0:w>0", "2:w>1", "4:w>2", "6:w>3" }, p.journal.Lines);
    }

    [Fact]
    public void NestedRoutineRunsInlineAndTheParentGoesOnInTheFrameItEnds()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.StartCoroutine(Parent());
        IEnumerator Parent()
        {
            p.journal.Add("parent");
            // A bare IEnumerator is yielded here without StartCoroutine. Its first mark still
            // falls in frame 0, and the parent goes on in frame 2, with no extra frame lost
            // between the two.
            yield return p.Steps("nested", new WaitForSeconds(0.5f));
            p.journal.Add("parent after nested");
            // Here the child is started on its own and its handle is awaited. It logs "started>0"
            // in frame 2, then spends one frame on each null, so both it and the parent move on in
            // frame 4.
            yield return p.StartCoroutine(p.Steps("started", null, null));
            p.journal.Add("parent after started");
        }
        h.RunFrames(6);
        Assert.Equal(new[]
        {
            "0:parent", "0:nested>0",
            "2:nested>1", "2:parent after nested", "2:started>0",
            "3:started>1",
            "4:started>2", "4:parent after started",
        }, p.journal.Lines);
    }

    [Fact]
    public void WaitingOnAFinishedRoutineGoesOnAtOnce()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        var finished = p.StartCoroutine(p.Steps("quick"));
        // The handle is already done when it is yielded, so both marks of the waiter appear in
        // frame 0 without any step of the host.
        p.StartCoroutine(p.Steps("waiter", finished));
        Assert.Equal(new[] { "0:quick>0", "0:waiter>0", "0:waiter>1" }, p.journal.Lines);
    }

    [Fact]
    public void WaitForCompletionEndsWhenTheTweenCompletesOrIsKilled()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        float a = 0f, b = 0f;
        var completes = Tweens.To(() => a, v => a = v, 1f, 0.5f);
        // Ten seconds is far longer than the test runs, so only the Kill below can release this
        // waiter.
        var killed = Tweens.To(() => b, v => b = v, 1f, 10f);
        p.StartCoroutine(p.Steps("complete", completes.WaitForCompletion()));
        p.StartCoroutine(p.Steps("kill", killed.WaitForCompletion()));
        h.RunFrames(2); // the tween completes in frame 2, after the sequences of that frame ran
        Assert.Equal(1f, a);
        Assert.Equal(0, p.journal.Count("complete>1"));
        // Tweens advance after the coroutines of a frame, so a waiter sees the completion one
        // frame late, in frame 3.
        h.Step();
        Assert.Contains("3:complete>1", p.journal.Lines);
        killed.Kill();
        h.Step();
        Assert.Contains("4:kill>1", p.journal.Lines);
    }

    [Fact]
    public void WaitUntilAndWaitWhileAskOncePerFrame()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        bool open = false;
        int asked = 0;
        p.StartCoroutine(p.Steps("until", new WaitUntil(() => { asked++; return open; })));
        // The condition is inverted, so both waits end on the same change of the flag and must
        // resume in the same frame.
        p.StartCoroutine(p.Steps("while", new WaitWhile(() => !open)));
        h.RunFrames(3);
        Assert.Equal(4, asked); // at the yield, then frames 1 to 3
        open = true;
        h.Step();
        Assert.Equal(new[] { "until>1", "while>1" }, p.journal.Frame(4));
    }

    [Fact]
    public void ThrowingRoutineIsLoggedAndEndsWhileOthersAndItsWaiterGoOn()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        var bad = p.StartCoroutine(Throws());
        // This waiter is started after the routine it awaits. When that one throws in frame 1, the
        // waiter still resumes within frame 1.
        p.StartCoroutine(p.Steps("waiter", bad));
        p.StartCoroutine(p.Steps("other", null, null));
        IEnumerator Throws()
        {
            // The first wait moves the throw out of StartCoroutine and into the host's frame 1.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        h.RunFrames(3);
        Assert.True(bad!.IsDone);
        Assert.Single(h.Errors(), e => e.Contains("routine broke"));
        Assert.Contains("1:waiter>1", p.journal.Lines);
        Assert.Contains("2:other>2", p.journal.Lines);
    }

    [Fact]
    public void DeactivationStopsRoutinesForGoodButDisablingTheComponentDoesNot()
    {
        using var h = Kit.Host();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var onChild = child.AddComponent<Probe>();
        var disabled = Kit.Add<Probe>("disabled");
        onChild.StartCoroutine(onChild.Steps("child", null, null));
        disabled.StartCoroutine(disabled.Steps("disabled", null, null));
        // Disabling the component leaves its coroutine running: it goes on to log its marks in
        // frames 1 and 2.
        disabled.enabled = false;
        h.Step();
        parent.SetActive(false); // the child goes inactive with its parent
        h.Step();
        // Activating the parent again does not revive the child's routine. It would have logged
        // "child>2" in one of the next two frames if it had only been paused.
        parent.SetActive(true);
        h.RunFrames(2);
        Assert.Equal(new[] { "0:child>0", "1:child>1" }, onChild.journal.Lines);
        Assert.Equal(new[] { "0:disabled>0", "1:disabled>1", "2:disabled>2" }, disabled.journal.Lines);
    }

    [Fact]
    public void DestroyStopsTheComponentsRoutines()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        var co = p.StartCoroutine(p.Steps("r", null, null, null));
        // Destroy takes effect at the end of the frame, so the routine still resumes once, in
        // frame 1. After that its handle reads as done and the world holds no sequences.
        EngineObject.Destroy(p);
        h.RunFrames(3);
        Assert.Equal(new[] { "0:r>0", "1:r>1" }, p.journal.Lines); // destroyed at the end of frame 1
        Assert.True(co!.IsDone);
        Assert.Equal(0, h.World.Sequences.Count);
    }

    [Fact]
    public void StartingOnAnInactiveObjectWarnsAndGivesNothing()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        p.gameObject.SetActive(false);
        // The routine body never begins, so not even "never>0" reaches the journal.
        Assert.Null(p.StartCoroutine(p.Steps("never")));
        Assert.Empty(p.journal.Lines);
        Assert.Single(h.Warnings(), w => w.Contains("inactive"));
    }

    [Fact]
    public void StopByHandleByRoutineAndAllFromInside()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        var byHandle = p.StartCoroutine(p.Steps("handle", null, null));
        // Keeping the enumerator itself allows it to be stopped by that object instead of by the
        // handle StartCoroutine returns.
        var routine = p.Steps("routine", null, null);
        p.StartCoroutine(routine);
        p.StopCoroutine(byHandle);
        p.StopCoroutine(routine);
        var other = Kit.Add<Probe>("other");
        // The array is written out because a lone null passed to a params parameter would become
        // the array itself, and Steps would fail on its Length. Calls with two nulls do not have
        // this problem.
        var foreign = other.StartCoroutine(other.Steps("foreign", new object?[] { null }));
        p.StopCoroutine(foreign); // not this component's: left running
        // Started before the sibling, so in frame 1 it runs first and stops the sibling before
        // that can log "sibling>1".
        p.StartCoroutine(StopsAll());
        p.StartCoroutine(p.Steps("sibling", null, null));
        IEnumerator StopsAll()
        {
            yield return null;
            p.StopAllCoroutines();
            p.journal.Add("after stop"); // the running step finishes; nothing resumes after it
            yield return null;
            p.journal.Add("never");
        }
        h.RunFrames(3);
        Assert.Equal(new[] { "0:handle>0", "0:routine>0", "0:sibling>0", "1:after stop" }, p.journal.Lines);
        Assert.Contains("1:foreign>1", other.journal.Lines);
    }

    [Fact]
    public void StoppingAnAwaitedRoutineLetsItsWaiterGoOnNextFrame()
    {
        using var h = Kit.Host();
        var p = Kit.Add<Probe>();
        // A wait of 100 s cannot end within two frames, so only the stop can free the waiter.
        var slow = p.StartCoroutine(p.Steps("slow", new WaitForSeconds(100f)));
        p.StartCoroutine(p.Steps("waiter", slow));
        h.Step();
        p.StopCoroutine(slow);
        // The stop call must not run other routines from within itself. The waiter is picked up by
        // the next step, in frame 2.
        Assert.Equal(0, p.journal.Count("waiter>1")); // never inside the stop call
        h.Step();
        Assert.Contains("2:waiter>1", p.journal.Lines);
    }
}
