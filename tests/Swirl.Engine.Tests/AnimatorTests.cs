/*
 * Runs an Animator frame by frame in a test host and checks which state plays, when clip events
 * call methods and what the keyframes set. A frame lasts a quarter of a second, and the frame that
 * enters a state samples it at time 0, so an event at 0.5 s comes two frames after entry. The
 * tests add states, set flags with SetBool and step the host; Customer and Box record the event
 * calls. Quarter seconds are exact in floats, which is why times and positions are compared
 * without a tolerance.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class AnimatorTests
{
    sealed class Customer : Behaviour
    {
        public readonly List<int> pickups = new();
        /// <summary>
        /// Found by its name, which must stay equal to the event string in CustomerAnimator; the
        /// frame number shows when the call came.
        /// </summary>
        void pickup() => pickups.Add(Time.frameCount);
    }

    sealed class Box : Behaviour
    {
        public int bursts;
        public void spawnGems() => bursts++;
    }

    static AnimationClip Idle() => new AnimationClip("idle", 1f, loop: true);

    /// <summary>
    /// The pickup states are entered through the flag named by condition and hand over to idle when
    /// they end; idle itself has no condition.
    /// </summary>
    static Animator CustomerAnimator(GameObject go, float pickupAt = 0.5f)
    {
        var anim = go.AddComponent<Animator>();
        anim.AddState("idle", Idle());
        anim.AddState("pickup", new AnimationClip("pickup", 1f).AddEvent(pickupAt, "pickup"), condition: "pickup", next: "idle");
        anim.AddState("pickupwow", new AnimationClip("pickupwow", 1.5f).AddEvent(1f, "pickup"), condition: "pickupwow", next: "idle");
        return anim;
    }

    [Theory]
    [InlineData("pickup", 4)]    // entered in frame 2; its event at 0.5 s is reached in frame 4
    [InlineData("pickupwow", 6)] // event at 1 s
    public void BoolSelectsTheStateAndItsEventCallsTheMethodAtItsMoment(string flag, int expectedFrame)
    {
        using var h = Kit.Host();
        var go = new GameObject("customer");
        var customer = go.AddComponent<Customer>();
        // Has the same method but no animator; the event must stay on the animator's own object.
        var other = new GameObject("someone else").AddComponent<Customer>();
        var anim = CustomerAnimator(go);
        h.Step();
        Assert.Equal("idle", anim.currentState);
        anim.SetBool(flag, true);
        h.Step();
        Assert.Equal(flag, anim.currentState);
        h.RunFrames(6);
        Assert.Equal(new[] { expectedFrame }, customer.pickups);
        Assert.Empty(other.pickups);
    }

    [Fact]
    public void StateThatEndsIsNotReplayedWhileItsFlagStaysOnButIsAfterTheFlagRisesAgain()
    {
        using var h = Kit.Host();
        var go = new GameObject("customer");
        var customer = go.AddComponent<Customer>();
        var anim = CustomerAnimator(go);
        anim.SetBool("pickup", true);
        // Ten frames are 2.5 s, enough for the one-second clip to end and start again if the flag
        // alone could restart it.
        h.RunFrames(10);
        Assert.Equal("idle", anim.currentState);
        Assert.Single(customer.pickups);
        anim.SetBool("pickup", false);
        // Gives the animator a frame with the flag off, so that the next SetBool is a fresh rise.
        h.Step();
        anim.SetBool("pickup", true);
        h.RunFrames(10);
        Assert.Equal(2, customer.pickups.Count);
    }

    [Fact]
    public void FlagTurnedOffMidClipGoesBackToTheDefault()
    {
        using var h = Kit.Host();
        var go = new GameObject("customer");
        var customer = go.AddComponent<Customer>();
        var anim = CustomerAnimator(go, pickupAt: 0.75f);
        anim.SetBool("pickup", true);
        // The clip is at 0.25 s at most here, short of its event at 0.75 s; the six frames after
        // the flag drops would have reached it.
        h.RunFrames(2);
        anim.SetBool("pickup", false);
        h.RunFrames(6);
        Assert.Equal("idle", anim.currentState);
        Assert.Empty(customer.pickups);
    }

    [Fact]
    public void DisabledAnimatorWaitsAndEnablingPlaysTheOpeningFromItsStart()
    {
        using var h = Kit.Host();
        var go = new GameObject("mysteryBox");
        var box = go.AddComponent<Box>();
        var anim = go.AddComponent<Animator>();
        anim.AddState("open", new AnimationClip("open", 1f).AddEvent(0.5f, "spawnGems"));
        anim.enabled = false;
        // Two seconds pass, longer than the clip, so time counted while disabled would show after
        // enabling.
        h.RunFrames(8);
        Assert.Equal(0, box.bursts);
        Assert.Null(anim.currentState);
        anim.enabled = true;
        h.RunFrames(8);
        Assert.Equal(1, box.bursts); // plays once and holds its end
        Assert.Equal(1f, anim.normalizedTime);
    }

    [Fact]
    public void TimeScaleZeroHoldsTheAnimatorUnlessItRunsOnUnscaledTime()
    {
        using var h = Kit.Host();
        var scaled = new GameObject("scaled");
        var unscaled = new GameObject("unscaled");
        var a = scaled.AddComponent<Box>();
        var b = unscaled.AddComponent<Box>();
        foreach (var go in new[] { scaled, unscaled })
            go.AddComponent<Animator>().AddState("open", new AnimationClip("open", 1f).AddEvent(0.25f, "spawnGems"));
        unscaled.GetComponent<Animator>()!.unscaledTime = true;
        Time.timeScale = 0f;
        // The unscaled animator reaches its event at 0.25 s in the second frame; the scaled one
        // gets no nearer to it.
        h.RunFrames(5);
        Assert.Equal(0, a.bursts);
        Assert.Equal(1, b.bursts);
    }

    [Fact]
    public void KeyframesEaseBetweenKeysAndHoldTheLastOnChildren()
    {
        using var h = Kit.Host();
        var go = new GameObject("figure");
        var arm = new GameObject("arm");
        arm.transform.SetParent(go.transform);
        var anim = go.AddComponent<Animator>();
        // The arm keys move the child and the scale keys the figure itself. An ease belongs to the
        // key it leads to, so InQuad shapes the whole move from 0 to 1 s.
        anim.AddState("wave", new AnimationClip("wave")
            .AddKey("arm", AnimatedProperty.LocalPosition, 0f, Vector3.Zero)
            .AddKey("arm", AnimatedProperty.LocalPosition, 1f, new Vector3(4f, 0f, 0f), Ease.InQuad)
            .AddKey("", AnimatedProperty.LocalScale, 0f, Vector3.One)
            .AddKey("", AnimatedProperty.LocalScale, 0.5f, new Vector3(2f)));
        h.Step(); // enters at time 0
        Assert.Equal(Vector3.Zero, arm.transform.localPosition);
        h.RunFrames(2);
        Assert.Equal(new Vector3(1f, 0f, 0f), arm.transform.localPosition); // InQuad at half time: a quarter
        Assert.Equal(new Vector3(2f), go.transform.localScale);
        h.RunFrames(4);
        Assert.Equal(new Vector3(4f, 0f, 0f), arm.transform.localPosition);
    }

    [Fact]
    public void SampleCallbackSeesTheClipTimeAndLoopingClipFiresItsEventEveryLoop()
    {
        using var h = Kit.Host();
        var go = new GameObject("spinner");
        var box = go.AddComponent<Box>();
        var times = new List<float>();
        go.AddComponent<Animator>().AddState("spin", new AnimationClip("spin", 0.5f, loop: true)
            .AddEvent(0.25f, "spawnGems")
            .OnSample((_, t) => times.Add(t)));
        h.RunFrames(6); // entered in frame 1, then 5 quarter-seconds
        // At 0.5 s the loop wraps to 0, so the callback does not see 0.5; the event falls in
        // frames 2, 4 and 6.
        Assert.Equal(new[] { 0f, 0.25f, 0f, 0.25f, 0f, 0.25f }, times);
        Assert.Equal(3, box.bursts);
    }

    [Fact]
    public void EventWithoutReceiverWarnsOnce()
    {
        using var h = Kit.Host();
        var go = new GameObject("figure");
        // The clip is one frame long, so its event comes round again and again, yet one warning is
        // allowed.
        go.AddComponent<Animator>().AddState("idle", new AnimationClip("idle", 0.25f, loop: true).AddEvent(0f, "nobodyHome"));
        h.RunFrames(6);
        Assert.Single(h.Warnings(), w => w.Contains("nobodyHome"));
    }

    [Fact]
    public void CopiesOfATemplateKeepTheirOwnParametersAndState()
    {
        using var h = Kit.Host();
        var template = GameObject.CreateTemplate("customer");
        template.AddComponent<Customer>();
        CustomerAnimator(template);
        var first = EngineObject.Instantiate(template);
        var second = EngineObject.Instantiate(template);
        // Set once both copies exist, so a parameter shared between them or with the template
        // would show below.
        first.GetComponent<Animator>()!.SetBool("pickup", true);
        h.RunFrames(6);
        Assert.Single(first.GetComponent<Customer>()!.pickups);
        Assert.Empty(second.GetComponent<Customer>()!.pickups);
        Assert.False(template.GetComponent<Animator>()!.GetBool("pickup"));
        Assert.Equal("idle", second.GetComponent<Animator>()!.currentState);
    }
}
