using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The game's own customers: their faces and hair, the bubble beside the head, and the hand-over.</summary>
public class SceneCustomerTests
{
    static Transform Show(gameManager gm, int figure)
    {
        foreach (var c in gm.customers.Children) c.gameObject.SetActive(false);
        var shown = gm.customers.GetChild(figure);
        shown.gameObject.SetActive(true);
        return shown;
    }

    public static TheoryData<int> Figures() => [.. Enumerable.Range(0, CustomerBook.Figures.Count)];

    [Theory]
    [MemberData(nameof(Figures))]
    public void HairStandsClearOfTheHeadAndTheFaceShows(int figure)
    {
        using var host = SceneLookTests.Launch();
        var customer = Show(gameManager.Instance!, figure);
        host.RunFrames(2);
        var head = customer.Find(CustomerMoves.Head)!;
        var skull = head.Find("skull")!;
        var centre = skull.position;
        float radius = skull.lossyScale.X;

        // The shell over the head keeps a gap of a few hundredths of the head everywhere, so the two surfaces
        // never fight for the same pixels.
        var shell = head.Find("hair")!;
        var mesh = shell.GetComponent<MeshFilter>()!.sharedMesh!;
        float nearest = mesh.vertices.Min(v => Vector3.Distance(shell.TransformPoint(v), centre));
        Assert.True(nearest >= radius * 1.04f, $"hair {nearest / radius:F3} of the head's radius from its centre");

        var face = customer.GetComponent<CustomerFace>()!;
        Assert.True(face.face.gameObject.activeSelf, "the face shows once its picture is on");
        Assert.Equal(CustomerFace.Look.Smile, face.current);

        // Waiting, it breathes, tilts its head and blinks now and then.
        host.RunSeconds(CustomerMoves.ArriveLength);
        var body = customer.Find(CustomerMoves.Head)!.parent!;
        float low = float.MaxValue, high = float.MinValue;
        var tilts = new HashSet<float>();
        bool blinked = false;
        for (int i = 0; i < 60 * 5; i++)
        {
            host.Step();
            low = MathF.Min(low, body.localPosition.Y);
            high = MathF.Max(high, body.localPosition.Y);
            tilts.Add(MathF.Round(head.localEulerAngles.Z, 1));
            blinked |= face.current == CustomerFace.Look.Blink;
        }
        Assert.Equal("idle", customer.GetComponent<Animator>()!.currentState);
        Assert.True(high - low > 0.02f, "the body should rise and fall");
        Assert.True(tilts.Count > 10, "the head should sway");
        Assert.True(blinked, "five seconds without a blink");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void EveryFiguresReachLandsItsHandOnTheCone(int figure)
    {
        using var host = SceneLookTests.Launch();
        var gm = gameManager.Instance!;
        var customer = Show(gm, figure);
        host.RunSeconds(CustomerMoves.ArriveLength + 0.2f);
        var hand = customer.Find(CustomerMoves.ArmR + "/hand")!;
        var cone = gm.cones.Single(c => c.gameObject.activeSelf);
        customer.GetComponent<Animator>()!.SetBool(pickUp.PickupFlag, true);

        // Just before the pick-up event the hand is at the cone's side, below its rim.
        host.RunSeconds(pickUp.PickupAt - 0.05f);
        Assert.NotSame(hand, cone.parent);
        var grip = hand.position - cone.position;
        Assert.InRange(new Vector2(grip.X, grip.Z).Length(), 0.5f, 1.1f);
        Assert.InRange(grip.Y, -1.2f, -0.3f);
        host.RunSeconds(0.2f);
        Assert.Same(hand, cone.parent);
    }

    [Theory]
    [InlineData(0, "pickup", 1.7f)]
    [InlineData(5, "pickupwow", 2.25f)]
    public void TheCustomerCarriesTheConeUprightOffScreenAndTheNextOneWalksIn(int figure, string flag, float wait)
    {
        using var host = SceneLookTests.Launch();
        var gm = gameManager.Instance!;
        var customer = Show(gm, figure);
        host.RunSeconds(CustomerMoves.ArriveLength + 0.2f);
        var cone = gm.cones.Single(c => c.gameObject.activeSelf);
        var face = customer.GetComponent<CustomerFace>()!;
        customer.GetComponent<Animator>()!.SetBool(flag, true);

        var camera = Camera.main!;
        float tilt = 0f;
        bool delighted = false;
        int frames = (int)((wait + CustomerMoves.LeaveLength + 0.3f) * 60f);
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            tilt = MathF.Max(tilt, VectorMath.Angle(cone.up, Vector3.UnitY));
            delighted |= face.current == CustomerFace.Look.Delight;
        }
        Assert.True(tilt < 8f, $"the cone tipped {tilt:F1} degrees");
        Assert.True(delighted, "the customer should light up with its ice cream");
        Assert.Equal("leave", customer.GetComponent<Animator>()!.currentState);
        // Walked out of the picture with the ice cream.
        Assert.True(camera.WorldToViewportPoint(customer.Find(CustomerMoves.Head)!.position).X < -0.05f);
        Assert.True(camera.WorldToViewportPoint(cone.position).X < 0.05f);

        // The next level's customer walks in from the side and waits by the counter.
        host.World.LoadSceneNow();
        host.Step();
        var next = gameManager.Instance!.customers.Children.Single(c => c.gameObject.activeSelf);
        float startX = camera.WorldToViewportPoint(next.position).X;
        host.RunSeconds(CustomerMoves.ArriveLength + 0.1f);
        var cam = Camera.main!;
        Assert.True(startX < 0f, $"arrives from off screen (viewport x {startX:F2})");
        Assert.InRange(cam.WorldToViewportPoint(next.Find(CustomerMoves.Head)!.position).X, 0.1f, 0.45f);
        Assert.Equal("idle", next.GetComponent<Animator>()!.currentState);
    }

    [Theory]
    [MemberData(nameof(Figures))]
    public void EmojiFloatsBesideTheHeadClearOfFaceAndButtons(int figure)
    {
        using var host = SceneLookTests.Launch();
        var gm = gameManager.Instance!;
        var customer = Show(gm, figure);
        var bubble = gm.gamePanel.transform.Find("emoji")!.GetRectTransform();
        var buttons = host.World.FindObjectsOfType<Button>(false).Where(b => b.gameObject.activeInHierarchy).ToArray();
        var camera = Camera.main!;
        var skull = customer.Find(CustomerMoves.Head + "/skull")!;
        host.RunSeconds(CustomerMoves.ArriveLength);
        for (int i = 0; i < 24; i++)
        {
            host.RunFrames(5);
            var box = bubble.GetScreenRect();
            // The head as a circle on the canvas, y down as screen rectangles are.
            var c = camera.WorldToViewportPoint(skull.position);
            var edge = camera.WorldToViewportPoint(skull.position + Vector3.UnitY * skull.lossyScale.Y);
            var centre = new Vector2(c.X * UiHub.ReferenceWidth, (1f - c.Y) * UiHub.ReferenceHeight);
            float radius = (edge.Y - c.Y) * UiHub.ReferenceHeight;
            var nearest = Vector2.Clamp(centre, new Vector2(box.x, box.y), new Vector2(box.x + box.width, box.y + box.height));
            Assert.True(Vector2.Distance(nearest, centre) > radius, "the bubble covers the face");
            Assert.True(Vector2.Distance(nearest, centre) < radius * 2.5f, "the bubble drifted away from the head");
            foreach (var b in buttons)
                Assert.False(Overlap(box, b.GetRectTransform().GetScreenRect()), $"the bubble is under {b.name}");
        }
    }

    static bool Overlap(Rect a, Rect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
