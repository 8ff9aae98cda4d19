using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// How a jointed customer moves: where it waits and how it turns there, the step, turn, lean and arm angle with
/// which its hand reaches the cone, and where it walks off to. Positions are the figure's local positions.
/// The figure's joints are found by the paths below; the body path is given by the caller.
/// </summary>
public sealed record CustomerMoves(Vector3 wait, float waitYaw, Vector3 reach, float reachYaw, float lean, float reachArm, Vector3 away)
{
    public const string LegL = "legL", LegR = "legR", ArmL = "body/shoulderL", ArmR = "body/shoulderR", Head = "body/head";
    /// <summary>Arms hang a little out from the body.</summary>
    public const float ArmSpread = 8f;
    /// <summary>
    /// The arm angle that carries the cone after the hand-over: as the body straightens, the arm drops by the
    /// lean, so the cone in the hand stays upright.
    /// </summary>
    public float HoldArm => reachArm + lean;

    public const float ArriveLength = 1.9f, LeaveLength = 3f, IdleLength = 2.4f;
    const float StepTime = 0.26f, LegSwing = 24f, ArmSwing = 16f, Bob = 0.07f;

    /// <summary>The states of a jointed customer: arrive (the default), idle, the two pick-ups and the walk away.</summary>
    internal void AddStates(Animator animator, string body)
    {
        var arrive = new AnimationClip("arrive", ArriveLength);
        float walkEnd = ArriveLength - 0.35f;
        Root(arrive, 0f, away, -90f);
        Root(arrive, walkEnd, wait, -90f, Ease.OutQuad);
        Root(arrive, ArriveLength, wait, waitYaw, Ease.InOutSine);
        Walk(arrive, body, 0f, walkEnd);
        Rest(arrive, body, ArriveLength);

        var idle = new AnimationClip("idle", IdleLength, loop: true);
        Root(idle, 0f, wait, waitYaw);
        Key(idle, body, AnimatedProperty.LocalPosition, 0f, BodyRest(0f));
        Key(idle, body, AnimatedProperty.LocalPosition, IdleLength / 2f, BodyRest(0.035f), Ease.InOutSine);
        Key(idle, body, AnimatedProperty.LocalPosition, IdleLength, BodyRest(0f), Ease.InOutSine);
        Key(idle, Head, AnimatedProperty.LocalEulerAngles, 0f, new Vector3(0f, 0f, -3f));
        Key(idle, Head, AnimatedProperty.LocalEulerAngles, IdleLength / 2f, new Vector3(2f, 0f, 3f), Ease.InOutSine);
        Key(idle, Head, AnimatedProperty.LocalEulerAngles, IdleLength, new Vector3(0f, 0f, -3f), Ease.InOutSine);
        foreach (var (arm, side) in new[] { (ArmL, -1f), (ArmR, 1f) })
        {
            Key(idle, arm, AnimatedProperty.LocalEulerAngles, 0f, new Vector3(0f, 0f, side * ArmSpread));
            Key(idle, arm, AnimatedProperty.LocalEulerAngles, IdleLength / 2f, new Vector3(4f, 0f, side * (ArmSpread + 3f)), Ease.InOutSine);
            Key(idle, arm, AnimatedProperty.LocalEulerAngles, IdleLength, new Vector3(0f, 0f, side * ArmSpread), Ease.InOutSine);
        }

        var pickup = Reach(new AnimationClip("pickup", pickUp.PickupLength), body, 0f, pickUp.PickupAt, pickUp.PickupLength);
        pickup.AddEvent(pickUp.PickupAt, pickUp.PickupFlag).AddEvent(pickUp.PickupAt + 0.1f, "delight");

        // The triple reward: two happy hops and a wide-eyed look first, then the same reach.
        var wow = new AnimationClip("pickupwow", pickUp.PickupWowLength).AddEvent(0f, "wow");
        for (int i = 0; i < 2; i++)
        {
            Key(wow, body, AnimatedProperty.LocalPosition, i * 0.4f, BodyRest(0f));
            Key(wow, body, AnimatedProperty.LocalPosition, i * 0.4f + 0.2f, BodyRest(0.4f), Ease.OutQuad);
        }
        Reach(wow, body, 0.8f, pickUp.PickupWowAt, pickUp.PickupWowLength);
        wow.AddEvent(pickUp.PickupWowAt, pickUp.PickupFlag).AddEvent(pickUp.PickupWowAt + 0.1f, "delight");

        var leave = new AnimationClip("leave", LeaveLength);
        var held = HeldSpot();
        Root(leave, 0f, held, waitYaw + 10f);
        Key(leave, body, AnimatedProperty.LocalPosition, 0f, BodyRest(0f));
        Key(leave, body, AnimatedProperty.LocalPosition, 0.25f, BodyRest(0.3f), Ease.OutQuad);
        Key(leave, body, AnimatedProperty.LocalPosition, 0.5f, BodyRest(0f), Ease.InQuad);
        // The arm that holds the cone stays still, so the cone never tips; the free arm waves.
        Key(leave, ArmR, AnimatedProperty.LocalEulerAngles, 0f, new Vector3(HoldArm, 0f, ArmSpread));
        Key(leave, ArmL, AnimatedProperty.LocalEulerAngles, 0f, new Vector3(0f, 0f, -ArmSpread));
        Key(leave, ArmL, AnimatedProperty.LocalEulerAngles, 0.25f, new Vector3(0f, 0f, -150f), Ease.OutQuad);
        Key(leave, ArmL, AnimatedProperty.LocalEulerAngles, 0.45f, new Vector3(0f, 0f, -120f), Ease.InOutSine);
        Key(leave, ArmL, AnimatedProperty.LocalEulerAngles, 0.65f, new Vector3(0f, 0f, -150f), Ease.InOutSine);
        Key(leave, ArmL, AnimatedProperty.LocalEulerAngles, 0.95f, new Vector3(0f, 0f, -ArmSpread), Ease.InOutSine);
        Root(leave, 0.7f, held, waitYaw + 10f);
        Root(leave, 1.0f, held, 90f, Ease.InOutSine);
        Root(leave, LeaveLength, away, 90f, Ease.InQuad);
        Walk(leave, body, 1.0f, LeaveLength, rightArmFree: false);

        animator.AddState("arrive", arrive, next: "idle");
        animator.AddState("idle", idle);
        animator.AddState(pickUp.PickupFlag, pickup, condition: pickUp.PickupFlag, next: "leave");
        animator.AddState(pickUp.PickupWowFlag, wow, condition: pickUp.PickupWowFlag, next: "leave");
        animator.AddState("leave", leave);
    }

    /// <summary>Where the customer stands holding the cone: most of the way back from the counter.</summary>
    Vector3 HeldSpot() => Vector3.Lerp(reach, wait, 0.6f);

    /// <summary>Steps up to the counter from <paramref name="from"/>, reaches by <paramref name="at"/>, holds still while the cone settles, then draws it in.</summary>
    AnimationClip Reach(AnimationClip clip, string body, float from, float at, float end)
    {
        float step = from + (at - from) * 0.55f, settle = at + 0.18f;
        Root(clip, from, wait, waitYaw);
        Root(clip, step, reach, reachYaw, Ease.InOutSine);
        Root(clip, settle, reach, reachYaw);
        Root(clip, end, HeldSpot(), waitYaw + 10f, Ease.InOutSine);
        Walk(clip, body, from, step, steps: 2);
        Key(clip, body, AnimatedProperty.LocalEulerAngles, from, Vector3.Zero);
        Key(clip, body, AnimatedProperty.LocalEulerAngles, at, new Vector3(lean, 0f, 0f), Ease.InOutSine);
        Key(clip, body, AnimatedProperty.LocalEulerAngles, settle, new Vector3(lean, 0f, 0f));
        Key(clip, body, AnimatedProperty.LocalEulerAngles, end, Vector3.Zero, Ease.InOutSine);
        Key(clip, ArmR, AnimatedProperty.LocalEulerAngles, from, new Vector3(0f, 0f, ArmSpread));
        Key(clip, ArmR, AnimatedProperty.LocalEulerAngles, at, new Vector3(reachArm, 0f, ArmSpread), Ease.InOutSine);
        Key(clip, ArmR, AnimatedProperty.LocalEulerAngles, settle, new Vector3(reachArm, 0f, ArmSpread));
        Key(clip, ArmR, AnimatedProperty.LocalEulerAngles, end, new Vector3(HoldArm, 0f, ArmSpread), Ease.InOutSine);
        return clip;
    }

    /// <summary>Legs and arms swinging in step between two moments, the body bobbing once a step.</summary>
    static void Walk(AnimationClip clip, string body, float from, float to, bool rightArmFree = true, int steps = 0)
    {
        int n = steps > 0 ? steps : Math.Max(2, (int)MathF.Round((to - from) / StepTime));
        float dt = (to - from) / n;
        for (int i = 0; i <= n; i++)
        {
            float t = from + i * dt;
            float s = i == 0 || i == n ? 0f : (i % 2 == 0 ? 1f : -1f);
            Key(clip, LegL, AnimatedProperty.LocalEulerAngles, t, new Vector3(s * LegSwing, 0f, 0f), Ease.InOutSine);
            Key(clip, LegR, AnimatedProperty.LocalEulerAngles, t, new Vector3(-s * LegSwing, 0f, 0f), Ease.InOutSine);
            Key(clip, ArmL, AnimatedProperty.LocalEulerAngles, t, new Vector3(-s * ArmSwing, 0f, -ArmSpread), Ease.InOutSine);
            if (rightArmFree) Key(clip, ArmR, AnimatedProperty.LocalEulerAngles, t, new Vector3(s * ArmSwing, 0f, ArmSpread), Ease.InOutSine);
            if (i < n) Key(clip, body, AnimatedProperty.LocalPosition, t + dt / 2f, BodyRest(Bob), Ease.OutQuad);
            Key(clip, body, AnimatedProperty.LocalPosition, t, BodyRest(0f), Ease.InQuad);
        }
    }

    /// <summary>Every joint back at rest.</summary>
    static void Rest(AnimationClip clip, string body, float t)
    {
        Key(clip, body, AnimatedProperty.LocalPosition, t, BodyRest(0f));
        Key(clip, LegL, AnimatedProperty.LocalEulerAngles, t, Vector3.Zero);
        Key(clip, LegR, AnimatedProperty.LocalEulerAngles, t, Vector3.Zero);
        Key(clip, ArmL, AnimatedProperty.LocalEulerAngles, t, new Vector3(0f, 0f, -ArmSpread));
        Key(clip, ArmR, AnimatedProperty.LocalEulerAngles, t, new Vector3(0f, 0f, ArmSpread));
    }

    /// <summary>The body's rest position (the hips) raised by <paramref name="lift"/>.</summary>
    internal static Vector3 BodyRest(float lift) => new(0f, BodyHeight + lift, 0f);

    /// <summary>Height of the hips, where the body joint sits.</summary>
    public const float BodyHeight = 1.85f;

    static void Root(AnimationClip clip, float t, Vector3 at, float yaw, Ease ease = Ease.Linear)
    {
        clip.AddKey("", AnimatedProperty.LocalPosition, t, at, ease);
        clip.AddKey("", AnimatedProperty.LocalEulerAngles, t, new Vector3(0f, yaw, 0f), ease);
    }

    static void Key(AnimationClip clip, string path, AnimatedProperty property, float t, Vector3 value, Ease ease = Ease.Linear)
    {
        // Two keys at one moment: the later one wins, so a walk's last key does not undo a pose set with it.
        clip.AddKey(path, property, t, value, ease);
    }
}
