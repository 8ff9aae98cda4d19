using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The customer's pick-up animation and the event that hands the ice cream to the controller.</summary>
public class GamePropsPickupTests
{
    /// <summary>Listens to the same animation event as the pick-up component.</summary>
    sealed class PickupCounter : Behaviour
    {
        public int count;
        void pickup() => count++;
    }

    static readonly Vector3 Rest = new(10.5f, 0.25f, 3f);

    /// <summary>A customer standing away from the origin, with a hand, a pick-up receiver and the pick-up states.</summary>
    static (GameObject figure, Animator animator, PickupCounter counter, Transform hand) Customer()
    {
        var figure = new GameObject("customer");
        figure.transform.position = Rest;
        figure.transform.localEulerAngles = new Vector3(0f, 180f, 0f);
        var hand = new GameObject("hand") { tag = "hand" }.transform;
        hand.SetParent(figure.transform, false);
        hand.localPosition = new Vector3(0.5f, 1f, 0f);
        figure.AddComponent<pickUp>();
        var counter = figure.AddComponent<PickupCounter>();
        var animator = figure.AddComponent<Animator>();
        pickUp.AddPickupStates(animator);
        return (figure, animator, counter, hand);
    }

    static Transform ActiveCone(gameManager gm) => gm.cones.Single(c => c.gameObject.activeSelf);

    [Theory]
    [InlineData("pickup", 1.7f, true)]
    [InlineData("pickupwow", 2.25f, true)]
    [InlineData("pickup", 1.7f, false)] // the event reaches a disabled receiver, whose start never ran
    public void FlagPlaysItsAnimationWhichHandsTheConeOverOnceWithinTheControllersWait(string flag, float wait, bool enabled)
    {
        using var f = new GameFixture().Start();
        // Every cone of the scene carries its cone component, as the controller's hand-over expects.
        foreach (var c in f.Gm.cones) c.gameObject.AddComponent<cone>().baseT = c;
        var (figure, animator, counter, hand) = Customer();
        figure.GetComponent<pickUp>()!.enabled = enabled;
        f.Host.Step();
        Assert.Equal("idle", animator.currentState);
        var cone = ActiveCone(f.Gm);

        animator.SetBool(flag, true);
        f.Host.RunSeconds(0.5f);
        Assert.Equal(flag, animator.currentState);
        Assert.NotSame(hand, cone.parent);

        // The cone's slide into the hand takes 0.15 s and must end before the controller moves on.
        f.Host.RunSeconds(wait - 0.15f - 0.5f);
        Assert.Same(hand, cone.parent);
        Assert.Equal(1, counter.count);

        // The flag stays raised until the scene reloads; the clip must not replay.
        f.Host.RunSeconds(1f + 0.15f);
        Assert.Equal("idle", animator.currentState);
        Assert.Equal(1, counter.count);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("pick", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData("pickup")]
    [InlineData("pickupwow")]
    public void CustomerComesBackToWhereItStood(string flag)
    {
        using var host = new HeadlessHost().Start();
        var (figure, animator, _, _) = Customer();
        var restRotation = figure.transform.localRotation;
        host.Step();
        animator.SetBool(flag, true);

        var lowest = float.MaxValue;
        var farthest = 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            host.Step();
            var p = figure.transform.localPosition;
            lowest = MathF.Min(lowest, p.Y);
            farthest = MathF.Max(farthest, new Vector2(p.X - Rest.X, p.Z - Rest.Z).Length());
        }
        Assert.Equal("idle", animator.currentState);
        // Bobs and hops go up from where it stands, never sideways or through the floor.
        Assert.True(lowest >= Rest.Y - 1e-4f, $"sank to {lowest}");
        Assert.True(farthest < 1e-4f, $"drifted {farthest}");
        Assert.True(Vector3.Distance(Rest, figure.transform.localPosition) < 0.06f);
        Assert.True(Quaternion.Dot(restRotation, figure.transform.localRotation) > 0.9999f, "still leaning");
    }

    [Fact]
    public void PickupWithoutControllerIsReported()
    {
        using var host = new HeadlessHost().Start();
        var (_, animator, counter, _) = Customer();
        host.Step();
        animator.SetBool("pickup", true);
        host.RunSeconds(2f);
        Assert.Equal(1, counter.count);
        Assert.True(host.Log.Contains("no scene object tagged \"manager\""));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void MissingBodyPartIsReportedAndTheFigureStandsStill()
    {
        using var host = new HeadlessHost().Start();
        var figure = new GameObject("customer");
        figure.transform.position = Rest;
        var animator = figure.AddComponent<Animator>();
        pickUp.AddPickupStates(animator, "torso");
        host.Step();
        animator.SetBool("pickupwow", true);
        host.RunSeconds(1f);
        Assert.True(host.Log.Contains("no part 'torso'"));
        Assert.Equal(Rest, figure.transform.position);
    }
}
