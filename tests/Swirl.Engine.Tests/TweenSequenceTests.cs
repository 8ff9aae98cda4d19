/*
 * Tests tween sequences: how parts are placed on one timeline, how loops, delays and nesting play
 * it, and what killing or late changes do. Each test builds a sequence through chained calls, then
 * steps a headless host by hand, so nothing plays before the first step. Expected values follow
 * from frame length times frame count, which is why some tests pick a frame time that divides
 * their durations. Callbacks write to local lists or counters that the asserts read afterwards.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class TweenSequenceTests
{
    /// <summary>
    /// Takes up time on a timeline without changing anything: the getter is constant and the setter
    /// drops its value.
    /// </summary>
    static Tweener Wait(float seconds) => Tweens.To(() => 0f, _ => { }, 1f, seconds);

    [Fact]
    public void AppendJoinInsertIntervalCallbackAndPrependPlaceThingsOnOneTimeline()
    {
        using var h = Kit.Host();
        var fired = new List<string>();
        // Mark reads this variable inside callbacks, which run only once the host steps. By then
        // the chain below has assigned it.
        Sequence seq = null!;
        void Mark(string what) => fired.Add($"{what}@{seq.Elapsed()}");
        Tweener Part(string n, float s) => Wait(s).OnStart(() => Mark(n + " start")).OnComplete(() => Mark(n + " end"));

        // Before Prepend: A 0 to 1, B 0 to 0.5, D 0.25 to 0.5, a gap to 1.5, cb1 at 1.5, C 1.5 to
        // 2 and cb2 at 1.75. Prepend puts P at 0 to 0.5 and shifts the rest, so cb1 lands at 2 and
        // the whole lasts 2.5 s.
        seq = Tweens.Sequence()
            .Append(Part("A", 1f))
            .Join(Part("B", 0.5f))
            .AppendInterval(0.5f)
            .AppendCallback(() => Mark("cb1"))
            .Append(Part("C", 0.5f))
            .Insert(0.25f, Part("D", 0.25f))
            .InsertCallback(1.75f, () => Mark("cb2"))
            .Prepend(Part("P", 0.5f)); // moves everything half a second later
        seq.OnComplete(() => Mark("seq end"));

        Assert.Equal(2.5f, seq.Duration());
        h.RunFrames(12);
        // Each is seen in the first quarter-second frame at or past its time.
        Assert.Equal(new[]
        {
            "P start@0.25",
            "P end@0.5", "A start@0.5", "B start@0.5",
            "D start@0.75",
            "B end@1", "D end@1",
            "A end@1.5",
            "cb1@2", "C start@2",
            "cb2@2.25",
            "C end@2.5", "seq end@2.5",
        }, fired);
    }

    [Fact]
    public void LaterTweensOnTheSameTargetStartFromWhereTheEarlierOnesEnded()
    {
        using var h = Kit.Host();
        var t = new GameObject("piece").transform;
        t.position = new Vector3(0f, 100f, 0f);
        Tweens.Sequence()
            .Append(t.DOMoveY(-2f, 1f).SetEase(Ease.Linear))
            .Append(t.DOMoveY(0f, 0.5f).SetEase(Ease.Linear));
        h.RunFrames(4);
        Assert.Equal(-2f, t.position.Y);
        h.Step();
        Assert.Equal(-1f, t.position.Y);
        h.RunFrames(3);
        Assert.Equal(0f, t.position.Y);
    }

    [Fact]
    public void BreathingLoopReplaysUntilKilled()
    {
        // The parts last 4, 5 and 1 frames of 0.15 s, so one loop is ten frames. Their ends are at
        // indexes 3, 8 and 9, and index 13 is the end of the first part in loop two. 0.15 has no
        // exact binary form, hence the comparison to four decimals.
        using var h = Kit.Host(frameTime: 0.15f);
        var button = new GameObject("turnTableBtn").transform;
        var breathing = Tweens.Sequence()
            .Append(button.DOScale(0.8f, 0.6f))
            .Append(button.DOScale(1.05f, 0.75f))
            .Append(button.DOScale(1f, 0.15f))
            .SetLoops(-1);
        var seen = new List<float>();
        for (int i = 0; i < 14; i++) { h.Step(); seen.Add(button.localScale.X); }
        Assert.Equal(0.8f, seen[3], 4);
        Assert.Equal(1.05f, seen[8], 4);
        Assert.Equal(1f, seen[9], 4);
        Assert.Equal(0.8f, seen[13], 4); // second loop
        breathing.Kill();
        // Set by hand after the kill: a sequence still running would overwrite it in the five
        // frames that follow.
        button.localScale = Vector3.One;
        h.RunFrames(5);
        Assert.Equal(Vector3.One, button.localScale);
        Assert.False(breathing.IsActive());
    }

    [Fact]
    public void HopsOfNoLengthAndIntervalsReplayEachLoop()
    {
        using var h = Kit.Host(frameTime: 0.125f);
        var fx = new GameObject("unlockFx").transform;
        float alpha = 0f;
        float[] entries = { 10f, 20f, 30f };
        // Hops and the alpha change take no time, so the three intervals alone give the length: 3
        // x 0.125 s, or three frames a loop.
        var seq = Tweens.Sequence().Insert(0f, fx.DOMoveX(entries[0], 0f))
            .Append(Tweens.To(() => alpha, a => alpha = a, 1f, 0f));
        foreach (var x in entries) seq.AppendInterval(0.125f).Append(fx.DOMoveX(x, 0f));
        int completed = 0;
        seq.SetLoops(2).OnComplete(() => completed++);

        var xs = new List<float>();
        for (int i = 0; i < 8; i++) { h.Step(); xs.Add(fx.position.X); }
        // The fourth value is 10 again because the hop at 0.125 s is replayed in loop two. After
        // six frames both loops are over and the position stays at 30.
        Assert.Equal(new[] { 10f, 20f, 30f, 10f, 20f, 30f, 30f, 30f }, xs);
        Assert.Equal(1f, alpha);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void YoyoPlaysTheTimelineBackAndPassesCallbacksBothWays()
    {
        using var h = Kit.Host();
        var t = new GameObject("t").transform;
        int passes = 0;
        Tweens.Sequence()
            .Append(t.DOMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => passes++)
            .Append(t.DOMoveX(2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        var xs = new List<float>();
        for (int i = 0; i < 9; i++) { h.Step(); xs.Add(t.position.X); }
        Assert.Equal(new[] { 0.5f, 1f, 1.5f, 2f, 1.5f, 1f, 0.5f, 0f, 0f }, xs);
        // The callback sits at 0.5 s and is crossed once going forward and once coming back.
        Assert.Equal(2, passes);
    }

    [Fact]
    public void DelayedSequencesStartOneAfterAnotherAndShowTheirPieceOnStart()
    {
        using var h = Kit.Host();
        var root = new GameObject("decoration");
        var pieces = new List<GameObject>();
        for (int i = 0; i < 3; i++)
        {
            var piece = new GameObject("piece" + i);
            piece.transform.SetParent(root.transform);
            piece.transform.position = new Vector3(0f, 5f, 0f);
            piece.SetActive(false);
            pieces.Add(piece);
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            // Declared inside the loop so that each OnStart lambda captures its own piece.
            var piece = pieces[i];
            // The resting height is read before the piece is lifted by 100, since both moves below
            // are worked out from it.
            float y = piece.transform.position.Y;
            piece.transform.position = piece.transform.position with { Y = y + 100f };
            Tweens.Sequence()
                .Append(piece.transform.DOMoveY(y - 2f, 0.5f).SetEase(Ease.Linear))
                .Append(piece.transform.DOMoveY(y, 0.1f).SetEase(Ease.Linear))
                .SetDelay(0.5f * i)
                .OnStart(() => piece.SetActive(true));
        }
        var shownAt = new int[3];
        for (int f = 1; f <= 8; f++)
        {
            h.Step();
            for (int i = 0; i < 3; i++) if (shownAt[i] == 0 && pieces[i].activeSelf) shownAt[i] = f;
        }
        // Delays of 0, 0.5 and 1 s end by frames 1, 2 and 4. The zeros in shownAt mean "not seen
        // yet", which works because frames are counted from 1.
        Assert.Equal(new[] { 1, 2, 4 }, shownAt);
        // The last piece ends at 1 + 0.5 + 0.1 = 1.6 s, within the 2 s that were run.
        Assert.All(pieces, p => Assert.Equal(5f, p.transform.position.Y));
    }

    [Fact]
    public void NestedLoopingSequencePlaysAllItsLoopsInsideTheOuterOne()
    {
        using var h = Kit.Host();
        int ticks = 0;
        var log = new List<string>();
        // Three loops of 0.25 s take up 0.75 s of the outer timeline, so the outer callback comes
        // in frame 3, after three ticks.
        var inner = Tweens.Sequence().AppendCallback(() => ticks++).AppendInterval(0.25f).SetLoops(3);
        Tweens.Sequence().Append(inner).AppendCallback(() => log.Add($"after inner at {Time.frameCount} with {ticks}"));
        h.RunFrames(5);
        Assert.Equal(new[] { "after inner at 3 with 3" }, log);
    }

    [Fact]
    public void KillWithCompleteRunsWhatIsLeftAndWithoutLeavesItUndone()
    {
        using var h = Kit.Host();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var calls = new List<string>();
        Sequence Build(Transform t, string n) => Tweens.Sequence()
            .Append(t.DOMoveX(4f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => calls.Add(n + " cb"))
            .Append(t.DOMoveY(3f, 1f))
            .OnComplete(() => calls.Add(n + " done"));
        var completed = Build(a, "a");
        var dropped = Build(b, "b");
        h.Step();
        // Completing runs the rest at once: x goes to 4, the callback fires, y goes to 3 and
        // OnComplete follows. The plain kill leaves b at x = 1, a quarter of the way, with no
        // callbacks.
        completed.Kill(complete: true);
        dropped.Kill();
        h.RunFrames(10);
        Assert.Equal(new Vector3(4f, 3f, 0f), a.position);
        Assert.Equal(new Vector3(1f, 0f, 0f), b.position);
        Assert.Equal(new[] { "a cb", "a done" }, calls);
        Assert.Equal(0, h.World.Tweens.Count);
    }

    [Fact]
    public void RefusesTweensItCannotTakeAndChangesAfterItBegan()
    {
        using var h = Kit.Host();
        var seq = Tweens.Sequence().Append(Wait(1f));
        var other = Tweens.Sequence();
        var shared = Wait(0.5f);
        other.Append(shared);
        seq.Append(shared);         // already in another sequence
        seq.Append(seq);            // itself
        var dead = Wait(1f);
        dead.Kill();
        seq.Append(dead);           // killed
        Assert.Equal(1f, seq.Duration());
        h.Step();
        seq.Append(Wait(1f));       // too late: it is playing
        seq.SetLoops(3);
        Assert.Equal(1f, seq.Duration());
        // One warning for each refused call: the shared, the self and the killed append, then the
        // append and SetLoops made after the first step.
        Assert.Equal(5, h.Warnings().Length);
    }

    [Fact]
    public void EndlessLoopsInsideASequencePlayOnce()
    {
        using var h = Kit.Host();
        var seq = Tweens.Sequence().Append(Wait(0.5f).SetLoops(-1)).AppendCallback(() => { });
        // An endless part would give the timeline no end, so it is counted as a single 0.5 s pass,
        // with one warning.
        Assert.Equal(0.5f, seq.Duration());
        Assert.Single(h.Warnings());
        h.RunFrames(3);
        Assert.False(seq.IsActive());
    }
}
