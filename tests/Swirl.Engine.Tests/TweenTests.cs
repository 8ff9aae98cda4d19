/*
 * Drives tweens frame by frame on a headless host and checks the values they write. Kit.Host
 * starts a world with a fixed frame length, Tweens.To or a DO method adds a tween, and Step,
 * RunFrames or RunSeconds advances it; Complete and Kill act at once, without a frame. Expected
 * numbers follow from frame length, duration and ease, so changing one of these means working them
 * out again. The default quarter-second frame is exact in binary, which lets many results be
 * compared without a tolerance. The curve tests at the top call Easing.Evaluate directly and need
 * no host.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Starts with four different channel values, so a fade that wrote to the wrong channel would
    /// show.
    /// </summary>
    sealed class Label : IColorTarget { public Color color { get; set; } = new(0.2f, 0.4f, 0.6f, 1f); }
    sealed class Bar : IFillTarget { public float fillAmount { get; set; } }
    sealed class Group : IAlphaTarget { public float alpha { get; set; } = 1f; }

    /// <summary>
    /// Unlike the plain targets above, this one is a component, so destroying its GameObject also
    /// ends the tweens that act on it.
    /// </summary>
    sealed class ImageLike : Behaviour, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    /// <summary>
    /// Reads the members from the enum itself, so a newly added ease is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsExactlyAtOne(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        float mid = Easing.Evaluate(ease, 0.5f);
        // Wide enough for curves that overshoot, yet it still catches one that runs away in the
        // middle.
        Assert.InRange(mid, -0.5f, 1.5f);
    }

    [Theory]
    [InlineData(Ease.OutBack, true, false)]   // overshoots past the end
    [InlineData(Ease.InBack, false, true)]    // dips below the start
    [InlineData(Ease.OutElastic, true, false)]
    [InlineData(Ease.OutQuad, false, false)]
    [InlineData(Ease.OutBounce, false, false)]
    public void OvershootingCurvesLeaveZeroToOneAndTheOthersDoNot(Ease ease, bool above, bool below)
    {
        // Samples 0.01 to 0.99 and leaves out both ends, which the test above pins to exactly 0
        // and 1. The comparisons below are strict, so merely touching 0 or 1 does not count as
        // leaving the range.
        var samples = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).ToArray();
        Assert.Equal(above, samples.Max() > 1f);
        Assert.Equal(below, samples.Min() < 0f);
    }

    /// <summary>
    /// The expected values come from the curves at 0.5: OutQuad is 1 - 0.5 * 0.5 = 0.75, InQuad is
    /// 0.5 * 0.5 = 0.25 and OutCubic is 1 - 0.125 = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutQuad, 0.75f)] // the default
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    public void HalfwayValueFollowsTheCurve(Ease ease, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, 0.5f), 5);
    }

    [Fact]
    public void DefaultEaseIsOutQuadAndTweenStartsInTheNextFrame()
    {
        using var h = Kit.Host();
        float v = 0f;
        Tweens.To(() => v, x => v = x, 8f, 1f);
        // Two frames are 0.5 s of the 1 s tween, so v is 8 * 0.75 = 6. The first frame after
        // creation already counts in full; if it only started the tween, v would be lower.
        h.RunFrames(2);
        Assert.Equal(6f, v, 4); // OutQuad at half time: 0.75
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBounce)]
    public void EndValueIsExactWhetherPlayedThroughOrCompleted(Ease ease)
    {
        // Pairs where start + (end - start) rounds off the end in single precision.
        using var h = Kit.Host(frameTime: 1f / 60f);
        float played = 0.3f, completed = 0.3f;
        var go = new GameObject("t");
        go.transform.localPosition = new Vector3(1.1f, 3.3f, 3.3f);
        var end = new Vector3(-1.3f, 0.7f, 0.35f);
        Tweens.To(() => played, x => played = x, 1.9f, 0.35f).SetEase(ease);
        // Completed before any frame has run, and far too long to finish within the 0.5 s below,
        // so its end value can come only from Complete.
        Tweens.To(() => completed, x => completed = x, 1.9f, 100f).SetEase(ease).Complete();
        go.transform.DOLocalMove(end, 0.35f).SetEase(ease);
        h.RunSeconds(0.5f);
        Assert.Equal(1.9f, played);
        Assert.Equal(1.9f, completed);
        Assert.Equal(end, go.transform.localPosition);
    }

    /// <summary>
    /// Each loop takes two half-second frames. Yoyo ends on 0 after an even number of loops and on
    /// 1 after an odd number, while Incremental starts each loop where the last one ended, so three
    /// loops reach 3.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 0.5f, 1f, 0.5f, 1f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 0.5f, 1f, 0.5f, 0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f })]
    [InlineData(LoopType.Incremental, 3, new[] { 0.5f, 1f, 1.5f, 2f, 2.5f, 3f })]
    public void LoopsReplayReverseOrAddUp(LoopType type, int loops, float[] perFrame)
    {
        using var h = Kit.Host(frameTime: 0.5f);
        float v = 0f;
        int steps = 0, completes = 0;
        Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        var seen = new List<float>();
        // Runs two frames beyond the end, so that a value that moves on or a second completion
        // would be noticed.
        for (int i = 0; i < perFrame.Length + 2; i++) { h.Step(); seen.Add(v); }
        Assert.Equal(perFrame, seen.Take(perFrame.Length));
        Assert.Equal(perFrame[^1], seen[^1]); // stays at the end
        // The last loop counts as a step as well, so OnStepComplete runs once per loop and
        // OnComplete once in all.
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void EndlessLoopsKeepGoingAndCompleteStopsAtTheEndOfTheCurrentLoop()
    {
        using var h = Kit.Host();
        float v = 0f;
        bool completed = false;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        h.RunFrames(400);
        Assert.True(t.IsPlaying());
        // Duration covers all loops, so with -1 loops it is infinite.
        Assert.Equal(float.PositiveInfinity, t.Duration());
        h.RunFrames(6); // 406 frames = 101.5 s: half-way back in loop 102, the 51st going back
        Assert.Equal(0.5f, v);
        t.Complete();
        Assert.Equal(0f, v); // a backward loop ends on the start value
        Assert.True(completed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void DelayWaitsBeforeReadingTheStartValueAndStarting()
    {
        using var h = Kit.Host();
        float v = 0f;
        int started = 0;
        // The 0.5 s delay takes two frames. The second one uses it up exactly, so OnStart runs
        // with no tween time spent and v is still 6; the third is half of the 0.5 s duration and
        // gives 6 + (10 - 6) * 0.5 = 8.
        var t = Tweens.To(() => v, x => v = x, 10f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        h.RunFrames(1);
        v = 6f; // changed during the delay: the tween starts from here
        h.RunFrames(1);
        Assert.Equal(1, started);
        Assert.Equal(6f, v);
        h.RunFrames(1);
        Assert.Equal(8f, v);
        // Three frames, or 0.75 s, have passed, but Elapsed reads 0.25 and Duration 0.5: neither
        // includes the delay.
        Assert.Equal(0.25f, t.Elapsed());
        Assert.Equal(0.5f, t.Duration());
        h.RunFrames(3);
        Assert.Equal(1, started);
    }

    [Fact]
    public void RelativeEndIsAChangeFromTheStart()
    {
        using var h = Kit.Host();
        var go = new GameObject("rel");
        go.transform.localPosition = new Vector3(1f, 2f, 3f);
        // One frame is the whole duration, so a single step reaches the end: 100 is added to the
        // starting 2, and X and Z keep their values.
        go.transform.DOLocalMoveY(100f, 0.25f).SetRelative();
        h.Step();
        Assert.Equal(new Vector3(1f, 102f, 3f), go.transform.localPosition);
    }

    public static TheoryData<bool, float, bool> KillCases() => new()
    {
        { false, 0.25f, false }, // value stays where it was, no completion
        { true, 1f, true },      // jumps to the exact end and completes
    };

    [Theory]
    [MemberData(nameof(KillCases))]
    public void KillWithAndWithoutCompleting(bool complete, float expected, bool expectCompleted)
    {
        using var h = Kit.Host();
        float v = 0f;
        bool completed = false, killed = false;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true).OnKill(() => killed = true);
        h.Step();
        t.Kill(complete);
        // Four more frames would carry a living tween past its end, so an unchanged 0.25 proves
        // that the kill without completing really stopped it.
        h.RunFrames(4);
        Assert.Equal(expected, v);
        Assert.Equal(expectCompleted, completed);
        Assert.True(killed);
        Assert.False(t.IsActive());
        Assert.Equal(0, h.World.Tweens.Count);
    }

    [Fact]
    public void KillByTargetOrIdLeavesOtherTweens()
    {
        using var h = Kit.Host();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DOMoveX(5f, 1f);
        a.DOScale(2f, 1f);
        b.DOMoveX(5f, 1f).SetId("b-move");
        float v = 0f;
        // Shares its id with b's move although it has no target object, so the kill by id must end
        // both and return 2. No frame has run, so completing works on tweens that have not
        // started.
        var byId = Tweens.To(() => v, x => v = x, 1f, 1f).SetId("b-move");
        Assert.True(Tweens.IsTweening(a));
        Assert.Equal(2, a.DOKill());
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(2, Tweens.Kill("b-move", complete: true));
        Assert.Equal(1f, v);
        Assert.Equal(5f, b.position.X);
        Assert.Equal(0, Tweens.KillAll());
    }

    [Fact]
    public void PauseHoldsAndPlayGoesOn()
    {
        using var h = Kit.Host();
        float v = 0f;
        var t = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        h.Step();
        t.Pause();
        // Four frames equal the full duration. The single step after Play still gives 0.5, so the
        // time spent paused is not made up.
        h.RunFrames(4);
        Assert.Equal(0.25f, v);
        Assert.False(t.IsPlaying());
        t.Play();
        h.Step();
        Assert.Equal(0.5f, v);
    }

    [Fact]
    public void DestroyedTargetKillsItsTweensSilently()
    {
        using var h = Kit.Host();
        var bare = new GameObject("only a transform");
        var image = Kit.Add<ImageLike>("image");
        int callbacks = 0;
        bare.transform.DOMoveX(5f, 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++).OnUpdate(() => { });
        image.DOFade(0f, 1f).OnComplete(() => callbacks++).OnKill(() => callbacks++);
        // The sequence is still in its first, targetless part when the object is destroyed. It
        // must end all the same, because a later part acts on that object.
        var seq = Tweens.Sequence().Append(Tweens.To(() => 0f, _ => { }, 1f, 1f)).Append(bare.transform.DOScale(2f, 1f));
        seq.OnKill(() => callbacks++);
        h.Step();
        EngineObject.Destroy(bare);
        EngineObject.Destroy(image.gameObject);
        h.RunFrames(2);
        Assert.Equal(0, h.World.Tweens.Count);
        Assert.False(seq.IsActive());
        // Destroying a target differs from Kill: neither OnComplete nor OnKill runs, and nothing
        // is logged.
        Assert.Equal(0, callbacks);
        Assert.Empty(h.Errors());
    }

    [Fact]
    public void SceneLoadKillsTweensOfObjectsItDestroyed()
    {
        using var h = Kit.Host();
        var survivor = new GameObject("survivor");
        // Takes this object out of the scene's lifetime, so the load destroys only the other one
        // and the two tweens part ways.
        EngineObject.DontDestroyOnLoad(survivor);
        var scene = new GameObject("scene");
        var kept = survivor.transform.DOMoveX(1f, 1f);
        var gone = scene.transform.DOMoveX(1f, 1f);
        h.World.LoadSceneNow();
        Assert.True(kept.IsActive());
        Assert.False(gone.IsActive());
    }

    [Fact]
    public void ThrowingCallbacksAreLoggedAndTheTweenStillCompletes()
    {
        using var h = Kit.Host();
        float v = 0f;
        bool killed = false;
        // Lasts two frames. The exception in OnStart must not stop the value from reaching 1, and
        // the one in OnComplete must not keep OnKill from running, which also happens after a
        // normal end.
        Tweens.To(() => v, x => v = x, 1f, 0.5f)
            .OnStart(() => throw new InvalidOperationException("start broke"))
            .OnComplete(() => throw new InvalidOperationException("complete broke"))
            .OnKill(() => killed = true);
        h.RunFrames(3);
        Assert.Equal(1f, v);
        Assert.True(killed);
        Assert.Contains(h.Errors(), e => e.Contains("start broke"));
        Assert.Contains(h.Errors(), e => e.Contains("complete broke"));
    }

    [Fact]
    public void ThrowingSetterIsLoggedOnceAndKillsTheTween()
    {
        using var h = Kit.Host();
        var t = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        h.RunFrames(3);
        Assert.False(t.IsActive());
        // Three frames ran but there is only one error, because the first failure ends the tween;
        // otherwise it would be logged again in every frame.
        Assert.Single(h.Errors(), e => e.Contains("setter broke"));
    }

    /// <summary>
    /// Fast from 350 to 10 covers 20 degrees forward and is at 0 half-way. FastBeyond360 keeps the
    /// full 540, so half-way is 270 and the end looks like 180.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 350f, 10f, 0f)]             // the short way through 0
    [InlineData(RotateMode.FastBeyond360, 0f, 720f, 0f)]    // two whole turns, half-way is one
    [InlineData(RotateMode.FastBeyond360, 0f, 540f, 270f)]
    [InlineData(RotateMode.Fast, 0f, 450f, 45f)]            // 450 is 90: whole turns are dropped
    public void RotationTakesTheShortWayOrTheWholeAngle(RotateMode mode, float from, float to, float halfway)
    {
        using var h = Kit.Host();
        var t = new GameObject("dial").transform;
        t.localEulerAngles = new Vector3(0f, 0f, from);
        t.DOLocalRotate(new Vector3(0f, 0f, to), 1f, mode).SetEase(Ease.Linear);
        h.RunFrames(2);
        float z = VectorMath.ToEuler(t.localRotation).Z;
        Assert.True(MathF.Abs(Wrap(z - halfway)) < 0.05f, $"half-way at {z}, expected {halfway}");
        h.RunFrames(2);
        Assert.True(MathF.Abs(Wrap(VectorMath.ToEuler(t.localRotation).Z - to)) < 0.01f);

        // Folds a difference between angles into -180 up to 180, since the angle read back may
        // differ from the expected one by a whole turn. For 359.99: 359.99 + 540 = 899.99, modulo
        // 360 is 179.99, less 180 gives -0.01.
        static float Wrap(float d) => ((d % 360f) + 540f) % 360f - 180f;
    }

    [Fact]
    public void FullTurnsShowMidwayOnTheLuckyDrawStyleSpin()
    {
        using var h = Kit.Host();
        var t = new GameObject("pointer").transform;
        var seen = new List<float>();
        // Each quarter of the 450 degrees is 112.5, so the last frame's 450 reads as 90.
        // SetUpdate(true) makes the tween ignore the time scale, which is set to 0 below.
        t.DOLocalRotate(new Vector3(0f, 0f, 360f + 90f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetUpdate(true)
            .OnUpdate(() => seen.Add(VectorMath.ToEuler(t.localRotation).Z));
        Time.timeScale = 0f;
        h.RunFrames(4);
        Assert.Equal(new[] { 112.5f, 225f, 337.5f, 90f }, seen.Select(z => MathF.Round(z, 2)));
    }

    [Fact]
    public void PunchScaleSwingsWithinThePunchAndSettlesExactlyWhereItBegan()
    {
        using var h = Kit.Host(frameTime: 1f / 60f);
        var label = new GameObject("label").transform;
        label.localScale = new Vector3(1.5f);
        var punch = new Vector3(0.2f);
        float max = 0f, min = float.MaxValue;
        // Records the extremes from OnUpdate, as the swings would be missed by looking only after
        // the run. The start of 1.5 and a punch of 0.2 bound the scale to 1.3 and 1.7.
        label.DOPunchScale(punch, 0.5f, 10, 1f).OnUpdate(() => { max = MathF.Max(max, label.localScale.X); min = MathF.Min(min, label.localScale.X); });
        h.RunSeconds(0.6f);
        Assert.Equal(new Vector3(1.5f), label.localScale);
        Assert.InRange(max, 1.6f, 1.7f);
        Assert.InRange(min, 1.3f, 1.45f); // swings back past the start with full elasticity
    }

    [Fact]
    public void PunchWithoutElasticityNeverSwingsBackPastTheStart()
    {
        using var h = Kit.Host(frameTime: 1f / 60f);
        var label = new GameObject("label").transform;
        float min = float.MaxValue;
        // The last argument is the elasticity. At 0 the scale may only swing above its starting
        // value of 1, apart from a small rounding allowance.
        label.DOPunchScale(new Vector3(0.2f), 0.5f, 10, 0f).OnUpdate(() => min = MathF.Min(min, label.localScale.X));
        h.RunSeconds(0.6f);
        Assert.True(min >= 1f - 1e-6f);
    }

    [Fact]
    public void AxisMovesLeaveTheOtherAxesFree()
    {
        using var h = Kit.Host();
        var t = new GameObject("cone").transform;
        t.position = new Vector3(1f, 2f, 3f);
        // Both tweens act on one position at the same time. Each must write only its own axis, or
        // the later one would put back the other's old value.
        t.DOMoveY(0f, 0.5f).SetEase(Ease.Linear);
        t.DOMoveX(-1f, 0.5f).SetEase(Ease.Linear);
        h.RunFrames(2);
        Assert.Equal(new Vector3(-1f, 0f, 3f), t.position);
    }

    [Fact]
    public void FadeTouchesOnlyAlphaWhileColourFillAndMaterialTweensReachTheirEnds()
    {
        using var h = Kit.Host();
        var text = new Label();
        var bar = new Bar();
        var group = new Group();
        var mat = new Material(Shader.Cream);
        text.DOFade(0f, 0.5f);
        bar.DOFillAmount(2f, 0.5f); // a fill never leaves 0..1
        group.DOFade(0.25f, 0.5f);
        // Names the property to change; _Color1 is read at the end to show that the material's
        // other colour stays white.
        mat.DOColor(Color.red, "_Color2", 0.5f);
        h.Step();
        text.color = text.color with { r = 0.9f }; // the fade keeps whatever the colour is
        h.Step();
        Assert.Equal(new Color(0.9f, 0.4f, 0.6f, 0f), text.color);
        Assert.Equal(1f, bar.fillAmount);
        Assert.Equal(0.25f, group.alpha);
        Assert.Equal(Color.red, mat.GetColor("_Color2"));
        Assert.Equal(Color.white, mat.GetColor("_Color1"));
    }

    [Theory]
    [InlineData(0, 10, 0.5f, 8)]   // OutQuad 0.75 of 10 = 7.5, rounded away from zero
    [InlineData(0, -10, 0.5f, -8)]
    [InlineData(3, 3, 0.5f, 3)]
    public void IntegerTweensRoundToWholeValues(int from, int to, float at, int expected)
    {
        // The frame length is the fraction under test, so one step of the 1 s tween lands exactly
        // on it.
        using var h = Kit.Host(frameTime: at);
        int v = from;
        Tweens.To(() => v, x => v = x, to, 1f);
        h.Step();
        Assert.Equal(expected, v);
    }

    [Fact]
    public void ZeroDurationTweenSetsItsValueOnTheNextFrameEvenWithEndlessLoops()
    {
        using var h = Kit.Host();
        var t = new GameObject("label").transform;
        bool done = false;
        // Endless loops of no length could never finish by counting, so a zero duration has to end
        // the tween in a single frame, with OnComplete called.
        var tween = t.DOScale(1f, 0f).SetLoops(-1).OnComplete(() => done = true);
        // Set after the tween was made, so the scale of one seen after the step must have been
        // written by that frame.
        t.localScale = new Vector3(3f);
        h.Step();
        Assert.Equal(Vector3.One, t.localScale);
        Assert.True(done);
        Assert.False(tween.IsActive());
    }
}
