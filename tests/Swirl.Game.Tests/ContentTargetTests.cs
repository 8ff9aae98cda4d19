/*
 * Holds the ice creams that TargetPour pours to what each level's tuning asks for, and a
 * TargetSwirl model to the colours and place it is given. One theory pours the levels of the book
 * and checks amounts, time, slots and bounds. Two facts guard the pour itself: changing a returned
 * result must not change the next one, and PourNow must repeat exactly while leaving the running
 * world and random state alone. The last fact instantiates a model in a started host and inspects
 * its strands after one step.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The target ice creams, poured by the game's own dispenser, and the level tuning they show.</summary>
public class ContentTargetTests
{
    static readonly iceCreamConfig Shapes = Content.IceCreams();

    public static TheoryData<int> DesignedLevels => [.. Enumerable.Range(1, LevelBook.Count)];

    [Theory]
    [MemberData(nameof(DesignedLevels))]
    public void EveryDesignedLevelPoursToAFullStackAtOneHundredPercentInTenToThirtySeconds(int level)
    {
        // Levels count from 1 and levelData from 0, so level 1 reads record 0.
        var record = Content.Levels().levelData[level - 1];
        var radii = Shapes.iceCreamData[record.iceCreamType].stackRadii;
        var result = TargetPour.Pour(radii, record.flavorTargets);

        Assert.True(result.completed, $"level {level}: the stack was not completed");
        for (int s = 0; s < 3; s++)
            Assert.True(result.poured[s] >= record.flavorTargets[s], $"level {level}, slot {s}: {result.poured[s]} of {record.flavorTargets[s]}");
        // The last turn ends on the frame that passes it, so a ten-second shape may stop a frame short.
        Assert.InRange(result.pourSeconds, 10f - 2f / 60f, 30f);

        // Every flavour asked for is in the picture, and a slot with no target never is.
        var slots = result.strands.SelectMany(st => new[] { st.slotA, st.slotB }).ToHashSet();
        // The equality checks both ways: targets of 60, 0 and 40 need slots 0 and 2 among the
        // strands and reject slot 1.
        for (int s = 0; s < 3; s++) Assert.Equal(record.flavorTargets[s] > 0, slots.Contains(s));

        // The cream lies on the stack: inside the widest turn, between the rim and the top.
        float widest = radii.Max() + PourTuning.Thickness;
        float top = PourTuning.StackHeight(radii) + PourTuning.Thickness;
        foreach (var p in result.strands.SelectMany(st => st.points))
        {
            // The stack stands on the Y axis through the origin, so the distance from its middle
            // is the length of X and Z alone.
            Assert.True(new Vector2(p.X, p.Z).Length() <= widest, $"level {level}: {p} outside the stack");
            Assert.InRange(p.Y, -0.01f, top);
        }
    }

    [Fact]
    public void AKeptPourIsHandedOutInArraysOfTheCallersOwn()
    {
        float[] radii = [0.6f, 0.5f, 0.35f];
        int[] targets = [60, 0, 40];
        var first = TargetPour.Pour(radii, targets);
        // Vector3 and int are value types, so these two copies keep the first result's values when
        // its arrays are overwritten below.
        var point = first.strands[0].points[0];
        int units = first.poured[0];

        first.strands[0].points[0] = new Vector3(9f, 9f, 9f);
        first.poured[0] = -1;
        // Replacing an element tests the outer strands array as well, apart from the points array
        // inside a strand.
        first.strands[0] = first.strands[^1];

        var again = TargetPour.Pour(radii, targets);
        Assert.Equal(point, again.strands[0].points[0]);
        Assert.Equal(units, again.poured[0]);
        Assert.Equal(first.strands.Length, again.strands.Length);
    }

    [Fact]
    public void APourIsRepeatableAndLeavesTheGamesWorldAsItWas()
    {
        using var host = new HeadlessHost();
        host.Start();
        Rand.InitState(7);
        // Read after the host has started and the seed is set, so that a difference found later
        // comes from the two pours.
        var before = Rand.state;
        float[] radii = [0.62f, 0.58f, 0.48f, 0.36f];
        // Slots 0 and 1 both have a target, which the two-coloured strand asserted at the end
        // needs; slot 2 asks for nothing.
        int[] targets = [150, 80, 0];

        var first = TargetPour.PourNow(radii, targets);
        var second = TargetPour.PourNow(radii, targets);

        Assert.Same(host.World, World.Current);
        Assert.Equal(before, Rand.state);
        Assert.DoesNotContain(host.World.AllObjects, o => o.name is "dispenser" or "creamMachine");
        Assert.Empty(host.Log.Entries);
        Assert.Equal(first.strands.Length, second.strands.Length);
        for (int i = 0; i < first.strands.Length; i++)
        {
            Assert.Equal((first.strands[i].slotA, first.strands[i].slotB), (second.strands[i].slotA, second.strands[i].slotB));
            Assert.Equal(first.strands[i].points, second.strands[i].points);
        }
        // Two slots still short are poured together: the model has a two-coloured strand.
        Assert.Contains(first.strands, st => st.slotA != st.slotB);
    }

    [Fact]
    public void ThePlacedCopyCarriesItsFlavoursAsTheTwoCreamColoursOfEachStrand()
    {
        using var host = new HeadlessHost();
        host.Start();
        var model = GameObject.CreateTemplate("iceCream");
        var swirl = model.AddComponent<TargetSwirl>();
        swirl.stackRadii = [0.85f, 0.85f, 0.78f, 0.70f];
        swirl.targets = [60, 60, 40];
        swirl.colors = [Color.red, Color.green, Color.blue];
        swirl.strandMaterial = new Material(Shader.Cream);

        // The far offset tells world positions from local ones: particles placed with the copy lie
        // within 2 units of x = -200, while local ones would lie near 0.
        var copy = EngineObject.Instantiate(model, new Vector3(-200f, 0f, 0f), Quaternion.Identity);
        host.Step();

        var renderers = copy.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        var pairs = renderers.Select(r => (r.sharedMaterial!.GetColor("_Color1"), r.sharedMaterial.GetColor("_Color2"))).ToList();
        Assert.All(pairs, p => Assert.True(swirl.colors.Contains(p.Item1) && swirl.colors.Contains(p.Item2)));
        Assert.Contains(pairs, p => p.Item1 != p.Item2);
        // Skinned where it stands, and never rebuilt afterwards.
        var skins = copy.GetComponentsInChildren<CreamSkin>();
        Assert.All(skins, s => Assert.True(s.freeze && s.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount > 0));
        Assert.All(skins, s => Assert.All(s.particles, p => Assert.InRange(p.X, -202f, -198f)));
    }
}
