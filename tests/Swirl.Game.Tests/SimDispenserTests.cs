/*
 * Runs a dispenser in a headless scene and checks what pouring yields: strands, particle counts,
 * per-flavour counters, tap and button poses, nozzle position and height. Each test makes its own
 * SimFixture, presses and releases slots, lets simulated time pass with Seconds or Frames, then
 * reads state back from the dispenser, renderer, machine and manager. Once the fixture is built,
 * time moves only inside those two calls, so presses made back to back happen in the same instant.
 * Expected figures rest on the fixture's defaults, such as 180 degrees a second and a height of 5.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class SimDispenserTests
{
    [Fact]
    public void HoldingOneSlotForASecondEmitsFiftyParticlesIntoOneStrand()
    {
        using var f = new SimFixture();
        f.Dispenser.StartPouring(0);
        f.Seconds(1f);

        var d = f.Dispenser;
        Assert.Single(d.strands);
        // One emission every 0.02 s gives 50 in a second; one either way is allowed because the
        // second is cut into frames.
        Assert.InRange(d.strands[0].Particles.Count, 49, 51);
        Assert.Equal(d.strands[0].Particles.Count, f.Manager.curTargets[0]);
        Assert.Equal(0, f.Manager.curTargets[1] + f.Manager.curTargets[2]);

        // One skin and one strand object for the strand, under the dispenser after its own two parts.
        Assert.Single(f.Renderer.creamSkins);
        Assert.Single(d.allMeshTrans);
        Assert.Same(d.transform, d.allMeshTrans[0].parent);
        Assert.Equal(2, d.allMeshTrans[0].GetSiblingIndex());
        Assert.Equal(CreamDispenser.StrandLayer, d.allMeshTrans[0].gameObject.layer);
        Assert.Equal(d.thickness, f.Renderer.creamSkins[0].radius);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    public void EachStrandIsReservedForAllTheRestOfTheLevelCanPour(float frameTime)
    {
        using var f = new SimFixture(frameTime: frameTime);
        var d = f.Dispenser;
        // Read before the first press, so it covers the full pour; the later reading, just before
        // the second press, covers only what then remains.
        int whole = d.ParticlesLeft();
        d.StartPouring(0);
        f.Seconds(1.3f);
        int afterSwirl = d.ParticlesLeft();
        d.StartPouring(1);
        // Longer than the 4.7 s left of the 6 s pour, so the machine finishes and the counts below
        // are final.
        f.Seconds(10f);

        Assert.True(f.Machine.iceCreamCompleted);
        int poured = d.strands.Sum(s => s.Particles.Count);
        // Three turns at 180° a second: 6 s of emissions every 0.02 s, and never less than was poured.
        Assert.InRange(whole, 300, 340);
        Assert.True(poured <= whole, $"{poured} poured, {whole} reserved");
        Assert.True(d.strands[1].Particles.Count <= afterSwirl, $"{d.strands[1].Particles.Count} poured into the swirl, {afterSwirl} reserved");
        Assert.True(d.ParticlesLeft() < 40, $"{d.ParticlesLeft()} left after the last turn");
    }

    [Fact]
    public void TwoFlavoursPourOneTwoColouredStrandAndEachCountsEverySecondEmission()
    {
        using var f = new SimFixture();
        // No frame passes between the two presses, so the first strand gets no pouring time and
        // the second one's emissions are the ones to count.
        f.Dispenser.StartPouring(0);
        f.Dispenser.StartPouring(1);
        f.Seconds(1f);

        var d = f.Dispenser;
        Assert.Equal([0, 1], d.activeFlavorID);
        int emitted = d.strands[1].Particles.Count;
        Assert.InRange(emitted, 49, 51);
        // Half of the emissions, with room for an odd count: 50 allows 25 to 26, and 51 allows 25
        // to 27.
        Assert.InRange(f.Manager.curTargets[0], emitted / 2, (emitted + 1) / 2 + 1);
        Assert.Equal(f.Manager.curTargets[0], f.Manager.curTargets[1]);

        var material = d.allMeshTrans[1].GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Same(d.curFlavorMat, material);
        Assert.Equal(SimFixture.CreamColors[0], material.GetColor("_Color1"));
        Assert.Equal(SimFixture.CreamColors[1], material.GetColor("_Color2"));
        // Each strand has its own copy; the template keeps its colours.
        var first = d.allMeshTrans[0].GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotSame(first, material);
        Assert.Equal(SimFixture.CreamColors[0], first.GetColor("_Color2"));
        Assert.Equal(Color.white, d.flavorMat.GetColor("_Color1"));
    }

    /// <summary>
    /// One held slot is stored twice, as in [0, 0], and a third press pushes out the oldest, so 0,
    /// 1, 2 leaves [1, 2]. A release that empties the pair makes no strand, and neither does
    /// releasing a slot that is not held, which is why P0 R1 stays at one.
    /// </summary>
    public static TheoryData<string, int[], int, bool> PairChanges => new()
    {
        // P = press, R = release; the pair left, the strands made, and whether cream still flows.
        { "P0", [0, 0], 1, true },
        { "P0 P1", [0, 1], 2, true },
        { "P0 P1 R0", [1, 1], 3, true },
        { "P0 P1 R1", [0, 0], 3, true },
        { "P0 P1 R0 R1", [], 3, false },
        { "P0 P1 P2", [1, 2], 3, true },
        { "P0 R1", [0, 0], 1, true },
        { "P0 R0 P0", [0, 0], 2, true },
        { "P2 R2 R2", [], 1, false },
    };

    [Theory, MemberData(nameof(PairChanges))]
    public void EveryChangeOfThePairStartsOneStrand(string script, int[] pair, int strandCount, bool pouring)
    {
        using var f = new SimFixture();
        foreach (var move in script.Split(' '))
        {
            int slot = move[1] - '0';
            if (move[0] == 'P') f.Dispenser.StartPouring(slot); else f.Dispenser.StopPouring(slot);
            f.Frames(3);
        }

        Assert.Equal(pair, f.Dispenser.activeFlavorID);
        Assert.Equal(strandCount, f.Dispenser.strands.Count);
        Assert.Equal(strandCount, f.Renderer.creamSkins.Count);
        Assert.Equal(pouring, f.Dispenser.IsPouring);
        Assert.Equal(pouring, f.Machine._isExecuting);
        if (pair.Length == 2)
        {
            Assert.Equal(SimFixture.CreamColors[pair[0]], f.Dispenser.color1);
            Assert.Equal(SimFixture.CreamColors[pair[1]], f.Dispenser.color2);
        }
    }

    [Fact]
    public void ReleasingOneOfTwoContinuesWithTheOtherAndPressedLookFollowsThePair()
    {
        using var f = new SimFixture();
        f.Dispenser.StartPouring(0);
        f.Dispenser.StartPouring(1);
        f.Seconds(0.6f);
        Assert.Equal(-30f, NormalAngle(f.Dispenser.taps[0].eulerAngles.X), 2);
        Assert.Equal(-30f, NormalAngle(f.Dispenser.taps[1].eulerAngles.X), 2);
        // A pressed button sits at local height 0 and a free one at 12.5, the height the fixture
        // gave it.
        Assert.Equal(0f, f.Dispenser.tapBtns[1].localPosition.Y, 3);
        Assert.Equal(12.5f, f.Dispenser.tapBtns[2].localPosition.Y, 3);

        f.Dispenser.StopPouring(0);
        // Index 2 is the strand made by the release itself, after one for each press. The 0.6 s
        // that follow allow about 30 emissions, so more than 20 shows that the flow went on
        // without a new press.
        int before = f.Dispenser.strands[2].Particles.Count;
        f.Seconds(0.6f);
        Assert.True(f.Dispenser.strands[2].Particles.Count > before + 20);
        Assert.Equal(0f, NormalAngle(f.Dispenser.taps[0].eulerAngles.X), 2);
        Assert.Equal(12.5f, f.Dispenser.tapBtns[0].localPosition.Y, 3);
        Assert.Equal(0f, f.Dispenser.tapBtns[1].localPosition.Y, 3);
    }

    /// <summary>
    /// Turns a 0 to 360 reading into a signed one, so a tilt reported as 330 becomes -30, while 180
    /// stays 180.
    /// </summary>
    static float NormalAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    [Fact]
    public void NothingIsEmittedWhileIdleOrAfterTheDisPour()
    {
        using var f = new SimFixture();
        f.Seconds(0.5f);
        Assert.Empty(f.Dispenser.strands);

        f.Dispenser.StartPouring(0);
        f.Seconds(0.2f);
        // Unlike releasing the last held slot, this stops the flow but leaves the pair in place,
        // so a filled pair does not mean that cream is flowing.
        f.Dispenser.DisPouring();
        int count = f.Dispenser.strands[0].Particles.Count;
        f.Seconds(0.5f);
        Assert.Equal(count, f.Dispenser.strands[0].Particles.Count);
        Assert.Equal([0, 0], f.Dispenser.activeFlavorID);
    }

    [Theory]
    [InlineData(false, true, "口味")]
    [InlineData(true, true, "口味")]
    [InlineData(true, false, "flavour ")]
    public void InitColoursTheTapsAndButtonsAndNamesTheFlavours(bool procedural, bool chineseFont, string labelStart)
    {
        using var f = new SimFixture(chinese: chineseFont, init: false);
        int[] expected = [0, 1, 2];
        if (procedural)
        {
            f.Manager.proceduralLvl = true;
            f.Manager.proceduralFlavors = [3, 0, 1];
            expected = [3, 0, 1];
        }
        f.Dispenser.init();

        // The flag is true even in the row without a Chinese font, where the labels fall back to
        // the other name: language and font are separate conditions.
        Assert.True(f.Dispenser.isChinese);
        for (int s = 0; s < 3; s++)
        {
            int flavor = expected[s];
            // The fixture puts the flavour number into red for taps and green for buttons, so
            // flavour 3 in slot 0 must show 0.3, and mixing up slot and flavour would be caught.
            Assert.Equal(new Color(flavor / 10f, 0f, 0f), f.Dispenser.taps[s].GetChild(0).GetComponent<MeshRenderer>()!.sharedMaterial!.color);
            Assert.Equal(new Color(0f, flavor / 10f, 0f), f.Dispenser.tapBtns[s].GetChild(0).GetComponent<Image>()!.color);
            Assert.Equal(labelStart + flavor, f.Labels[s].text);
        }
        var nozzle = f.Dispenser.creamTap.position;
        VectorAssert.Near(new Vector3(0, f.Dispenser.height, f.Dispenser.armRadius), nozzle);
    }

    [Fact]
    public void ATurnPastThreeSixtyCountsOnceAndDropsTheOvershoot()
    {
        // Five radii make four turns, so the one counted here does not end the pour.
        using var f = new SimFixture(stackRadii: [1f, 1f, 1f, 1f, 1f], tune: d => d.rotationSpeed = 600f * 60f);
        f.Dispenser.StartPouring(0);
        f.Dispenser.coveredAngle = 359f;
        f.Frames(1); // 600 degrees in one frame
        // 359 plus 600 is 959, more than two full turns, yet one is counted and the rest is not
        // carried over.
        Assert.Equal(1, f.Dispenser.dispenserRotations);
        Assert.Equal(0f, f.Dispenser.coveredAngle);

        f.Dispenser.StopPouring(0);
        f.Frames(5);
        Assert.Equal(1, f.Dispenser.dispenserRotations);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 90f)]
    public void TheNozzleCirclesOnlyOnceRotationIsAllowedButTurnsAreCountedAnyway(bool allowRotation, float expectedTurn)
    {
        // Particles fall far enough that none lands and allows rotation during the test.
        using var f = new SimFixture(stackRadii: [1f, 1f, 1f], tune: d => { d.height = 1000f; d.pourInitialSpeed = 1f; });
        f.Dispenser.allowRotation = allowRotation;
        var start = f.Dispenser.creamTap.position;
        f.Dispenser.StartPouring(0);
        f.Dispenser.armRadius = 1.25f;
        f.Seconds(2.5f); // 450 degrees of pouring

        // 450 degrees is one full turn and 90 over, so both rows count one turn, and a nozzle that
        // may circle ends 90 degrees from its start.
        Assert.Equal(1, f.Dispenser.dispenserRotations);
        var now = f.Dispenser.creamTap.position;
        Assert.Equal(start.Y, now.Y, 4);
        Assert.Equal(1.25f, f.DistanceFromAxis(now), 4);
        float turned = f.AngleAbout(now) - f.AngleAbout(start);
        Assert.Equal(expectedTurn, Math.Abs(turned), 0);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 25f)]
    [InlineData(0.1f)]
    public void ThePourSinksOneThicknessPerTurnAtAnyFrameRate(float frameTime)
    {
        // Three radii make two turns, so the pour is still running after the one measured.
        using var f = new SimFixture(stackRadii: [1f, 1f, 1f], frameTime: frameTime);
        float start = f.Dispenser.height;
        f.Dispenser.StartPouring(0);
        f.Seconds(2f); // one turn at 180 degrees a second
        // Up to one frame of pouring is still waiting for the next emission.
        float frameShare = f.Dispenser.thickness * 180f * frameTime / 360f;
        // With thickness 0.2 the height must end near 5 - 0.2 = 4.8. At 0.1 s a frame the
        // allowance is 0.2 * 18 / 360 = 0.01, so up to about 4.81 passes.
        Assert.InRange(f.Dispenser.height, start - f.Dispenser.thickness - 1e-4f, start - f.Dispenser.thickness + frameShare + 1e-4f);
    }

    [Fact]
    public void ParticlesStartAtTheNozzleWithTheDispensersFallValues()
    {
        using var f = new SimFixture(stackRadii: [1f, 1f, 1f], tune: d => { d.pourGravity = 3f; d.pourInitialSpeed = 7f; });
        f.Dispenser.StartPouring(0);
        // Two frames are about 0.033 s, past the first 0.02 s interval, so a particle exists.
        f.Frames(2);
        var p = f.Dispenser.strands[0].Particles[0];
        Assert.Same(f.Dispenser, p.dispenser);
        Assert.Equal(7f, p.fallInitialSpeed);
        Assert.Equal(3f, p.fallAcceleration);
        Assert.Equal(5f, p.maxDistance);
        Assert.Null(p.transform.parent);
        VectorAssert.Near(new Vector3(0, 5f, f.Dispenser.armRadius), p.StartPosition);
        // Woken after its values were set, so it falls at the pour speed and not the template's.
        Assert.True(p.CurrentSpeed > 6f);
    }
}
