namespace Swirl.Game.Tests;

public class ContentShapeTests
{
    public static TheoryData<int> ShapeIndices => new(Enumerable.Range(0, IceCreamShapes.Count));

    [Theory]
    [MemberData(nameof(ShapeIndices))]
    public void EachShapeFitsTheConeStacksOnItselfAndPoursForTenToThirtySeconds(int type)
    {
        var radii = Content.IceCreams().iceCreamData[type].stackRadii;
        Assert.True(radii.Count >= 2);
        Assert.All(radii, r => Assert.InRange(r, 0.05f, ConeMeshBuilder.RimRadius));
        // A turn that steps in or out by more than a strand's thickness would drop off the turn below it.
        for (int i = 1; i < radii.Count; i++)
            Assert.True(MathF.Abs(radii[i] - radii[i - 1]) <= PourTuning.Thickness + 1e-4f, $"turn {i} of {IceCreamShapes.Names[type]}");
        Assert.InRange(PourTuning.PourSeconds(radii), 10f, 30f);
        // The nozzle stays above the finished stack, with room for a strand.
        Assert.True(PourTuning.Height > PourTuning.StackHeight(radii) + 2 * PourTuning.Thickness);
    }

    public static TheoryData<int, bool, int> Pours => new()
    {
        { IceCreamShapes.Mini, false, 60 },
        { IceCreamShapes.Mini, true, 60 },
        { IceCreamShapes.Mini, false, 144 },
        { IceCreamShapes.WideSundae, false, 60 },
        { IceCreamShapes.Classic, true, 50 },
    };

    [Theory]
    [MemberData(nameof(Pours))]
    public void AFullPourGivesAtLeastTheCapacityTheTargetsAreMadeFrom(int type, bool swirl, int fps)
    {
        var shape = Content.IceCreams().iceCreamData[type];
        using var f = new SimFixture([.. shape.stackRadii], frameTime: 1f / fps, tune: d => PourTuning.Apply(d, shape));
        f.Manager.gameStarted = true;
        f.Dispenser.StartPouring(0);
        if (swirl) f.Dispenser.StartPouring(1);
        int frames = 0;
        while (!f.Machine.iceCreamCompleted && frames < 60 * fps) { f.Frames(1); frames++; }

        Assert.True(f.Machine.iceCreamCompleted);
        int poured = f.Manager.curTargets.Sum();
        int capacity = PourTuning.Capacity(shape.stackRadii);
        Assert.InRange(poured, capacity, capacity * 1.05);
        float seconds = PourTuning.PourSeconds(shape.stackRadii);
        Assert.InRange(frames, seconds * fps - 1, seconds * fps * 1.05f);
        if (swirl) Assert.InRange(f.Manager.curTargets[0] - f.Manager.curTargets[1], -1, 1);
    }
}
