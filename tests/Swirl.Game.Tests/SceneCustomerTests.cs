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

    /// <summary>The box on the canvas (y down) round every mesh under <paramref name="root"/>.</summary>
    static Rect ScreenBox(Camera camera, Transform root)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var filter in root.gameObject.GetComponentsInChildren<MeshFilter>())
        {
            if (filter.sharedMesh is not { } mesh || !filter.gameObject.activeInHierarchy || mesh.vertexCount == 0) continue;
            var (lo, hi) = mesh.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
                var vp = camera.WorldToViewportPoint(filter.transform.TransformPoint(corner));
                minX = MathF.Min(minX, vp.X * UiHub.ReferenceWidth); maxX = MathF.Max(maxX, vp.X * UiHub.ReferenceWidth);
                minY = MathF.Min(minY, (1f - vp.Y) * UiHub.ReferenceHeight); maxY = MathF.Max(maxY, (1f - vp.Y) * UiHub.ReferenceHeight);
            }
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    [Fact]
    public void TheFinishHandsTheConeIntoTheHandAndKeepsTheBubbleAndTheAmountClear()
    {
        using var host = SceneLookTests.Launch();
        host.Store.Save("money", 50.0);
        host.World.LoadSceneNow();
        host.Step();
        var gm = gameManager.Instance!;
        host.KeyDown(Key.Alpha1);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 40), "the level should complete");
        host.KeyUp(Key.Alpha1);
        // Taken at once, while the completion's confetti still flies.
        host.RunSeconds(1f);
        var camera = Camera.main!;
        var customer = gm.customers.Children.Single(c => c.gameObject.activeSelf);
        var hand = customer.Find(CustomerMoves.ArmR + "/hand")!;
        var skull = customer.Find(CustomerMoves.Head + "/skull")!;
        var cone = gm.cones.Single(c => c.gameObject.activeSelf);
        var bubble = gm.gamePanel.transform.Find("emoji")!.GetComponent<Image>()!;
        var confetti = gm.levelCompletedFx.GetComponentInChildren<UiParticles>()!;
        var badge = gm.moneyFxs[0].Find("amount")!.GetRectTransform();
        var star = gm.stars[0].GetRectTransform().GetScreenRect();
        double paid = 50.0 + gm.percentage * 2.0;
        Assert.True(confetti.liveCount > 0);
        gm.goToNxtLvl();

        bool held = false, badgeSeen = false, bubbleSeen = false;
        int landedBefore = 0;
        for (int frame = 0; frame < 60 * 5 && gameManager.Instance == gm; frame++)
        {
            host.Step();
            if (gameManager.Instance != gm) break;
            if (ReferenceEquals(cone.parent, hand) && !Tweens.IsTweening(cone))
            {
                held = true;
                Assert.Equal(ConeHandover.CarriedShare * customer.lossyScale.X, cone.lossyScale.X, 3);
                // The hand is at the cone's side, under its rim, not off beside it.
                var inCone = cone.InverseTransformPoint(hand.position);
                Assert.InRange(new Vector2(inCone.X, inCone.Z).Length(), 0.3f, 1.1f);
                Assert.InRange(inCone.Y, -1.4f, 0f);
            }
            if (bubble.gameObject.activeInHierarchy && bubble.alpha > 0.01f)
            {
                bubbleSeen = true;
                var box = bubble.rectTransform.GetScreenRect();
                Assert.True(box.x >= 0f && box.y >= 0f && box.x + box.width <= UiHub.ReferenceWidth && box.y + box.height <= UiHub.ReferenceHeight,
                    $"frame {frame}: the bubble {box} is cut off by the screen's edge");
                var c = camera.WorldToViewportPoint(skull.position);
                var centre = new Vector2(c.X * UiHub.ReferenceWidth, (1f - c.Y) * UiHub.ReferenceHeight);
                var edge = camera.WorldToViewportPoint(skull.position + Vector3.UnitY * skull.lossyScale.Y);
                float radius = (edge.Y - c.Y) * UiHub.ReferenceHeight;
                var nearest = Vector2.Clamp(centre, new Vector2(box.x, box.y), new Vector2(box.x + box.width, box.y + box.height));
                Assert.True(Vector2.Distance(nearest, centre) > radius, $"frame {frame}: the bubble covers the face");
                Assert.False(Overlap(box, ScreenBox(camera, cone)), $"frame {frame}: the bubble covers the ice cream");
            }
            if (frame > 20) Assert.Equal(0, confetti.liveCount);
            var flight = gm.moneyFxs[0].GetComponent<CoinFlight>()!;
            if (gm.moneyFxs[0].gameObject.activeSelf)
            {
                // Paid and stored at once; the counter climbs only as the coins land.
                Assert.Equal(paid, host.Store.Load("money", 0.0), 3);
                if (flight.landedCount == 0) Assert.Equal(calcUtils.FormatNumber(50.0), gm.moneyLabel.text);
                if (flight.landedCount == flight.count) Assert.Equal(calcUtils.FormatNumber(paid), gm.moneyLabel.text);
                Assert.True(flight.landedCount >= landedBefore);
                landedBefore = flight.landedCount;
                if (badge.gameObject.activeInHierarchy)
                {
                    badgeSeen = true;
                    Assert.False(Overlap(badge.GetScreenRect(), star), "the amount covers the first star");
                }
            }
        }
        Assert.True(held, "the customer should hold the cone");
        Assert.True(bubbleSeen && badgeSeen);
        Assert.Equal(10, landedBefore);
    }

    static bool Overlap(Rect a, Rect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;
}
