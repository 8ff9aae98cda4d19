/*
 * Checks how a level number becomes a record, flavours and a cone, and how a borrowed model is
 * then repainted to match. The first class calls LevelSeed.Choose directly and then loads whole
 * scenes through GameFixture to see the same results on the gameManager. Levels 1 to 30 use their
 * own record, while later ones draw from a seed fixed by the level and must leave the shared
 * generator untouched. The second class feeds small hand-built models to gameManager.Recolour,
 * with no scene behind them.
 */
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class GameProceduralTests
{
    [Theory]
    [InlineData(1, 0, false)]
    [InlineData(29, 28, false)]
    [InlineData(30, 29, false)]
    public void DesignedLevelsReadTheirOwnRecord(int level, int levelId, bool procedural)
    {
        using var host = new HeadlessHost();
        // The -1 entries show whether Choose writes to the array: on a designed level it must
        // leave them alone, so the caller keeps the record's flavours.
        var flavors = new[] { -1, -1, -1 };
        // With 30 records, level 30 is the last designed one and reads index 29. A null cone count
        // means no cone is drawn, so the pick's coneID is null.
        var pick = LevelSeed.Choose(level, 30, 5, flavors, null);
        Assert.Equal(new LevelSeed.Pick(levelId, procedural, null), pick);
        Assert.Equal([-1, -1, -1], flavors);
    }

    [Theory]
    [InlineData(31)]
    [InlineData(57)]
    [InlineData(1000)]
    public void LevelsPastTheRecordsRepeatTheirDrawsWithoutDisturbingTheSharedGenerator(int level)
    {
        using var host = new HeadlessHost();
        Rand.InitState(12345);
        // The state is taken after seeding and compared after the draw, so a draw that failed to
        // restore the shared generator would show up here.
        var before = Rand.state;

        var first = new int[3];
        var pick = LevelSeed.Choose(level, 30, 5, first, 3);
        Assert.Equal(before, Rand.state);
        var again = new int[3];
        Assert.Equal(pick, LevelSeed.Choose(level, 30, 5, again, 3));

        Assert.True(pick.proceduralLvl);
        Assert.InRange(pick.levelId, 0, 29);
        Assert.InRange(pick.coneID!.Value, 0, 2);
        Assert.Equal(first, again);
        // The three flavours are drawn without repeats from the five, so no two slots of a level
        // share one.
        Assert.Equal(3, first.Distinct().Count());
        Assert.All(first, i => Assert.InRange(i, 0, 4));
    }

    [Fact]
    public void DrawnFlavoursCoverEveryFlavourAcrossLevels()
    {
        using var host = new HeadlessHost();
        var seen = new HashSet<int>();
        var orders = new HashSet<string>();
        // Levels 31 to 130 are all past the records. Each level's draw is fixed, so this gives the
        // same outcome on every run.
        for (int level = 31; level < 131; level++)
        {
            var flavors = new int[3];
            LevelSeed.Choose(level, 30, 5, flavors, null);
            seen.UnionWith(flavors);
            orders.Add(string.Join(",", flavors));
        }
        Assert.Equal(5, seen.Count);
        // Three different flavours out of five can be ordered in 5 × 4 × 3 = 60 ways, so more than
        // 10 among 100 levels is a loose bound.
        Assert.True(orders.Count > 10, "the draws should differ from level to level");
    }

    [Fact]
    public void ProceduralLevelLoadsTheSameTwiceAndLeavesOtherDrawsAlone()
    {
        using var f = new GameFixture { TestLvl = 31 };
        f.Store.Save("cohort", "cohort_0");
        f.Start();
        // ToArray takes a copy, so the comparison after the reload is against the first load's
        // values and not the live list.
        var (id, flavors, cone) = (f.Gm.levelId, f.Gm.proceduralFlavors.ToArray(), f.Gm.coneID);
        Assert.True(f.Gm.proceduralLvl);

        f.Reload();
        Assert.Equal((id, cone), (f.Gm.levelId, f.Gm.coneID));
        Assert.Equal(flavors, f.Gm.proceduralFlavors);
        Assert.Equal("cohort_0", f.Store.Load<string>("cohort"));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void OldCohortPlaysConeZeroOnTheFirstTwoLevels(int level, int cone)
    {
        using var f = new GameFixture { TestLvl = level };
        f.Store.Save("cohort", "cohort_0");
        // The equipped cone differs from the expected 0, so the test passes only if the old cohort
        // ignores it on these levels.
        f.Store.Save("equippedCone", 2);
        f.Start();
        Assert.Equal(cone, f.Gm.coneID);
        Assert.True(f.Gm.isOldConfig);
        Assert.All(f.Gm.gemLabel, l => Assert.False(l.gameObject.activeSelf));
        Assert.False(f.Gm.coneShopAlert.transform.parent!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(40)]
    public void OldCohortDrawsTheConeFromTheLevelSeed(int level)
    {
        using var f = new GameFixture { TestLvl = level };
        f.Store.Save("cohort", "cohort_0");
        f.Store.Save("equippedCone", 2);
        f.Start();
        // Levels 3 and 8 have their own records, yet their cone is still drawn from the seed; only
        // the flavours and the record are fixed for them. The new int[3] is scratch space for
        // flavours this test doesn't need.
        var expected = LevelSeed.Choose(level, 30, 5, new int[3], 3).coneID;
        Assert.Equal(expected, f.Gm.coneID);
        Assert.True(f.Gm.cones[f.Gm.coneID].gameObject.activeSelf);
    }

    [Fact]
    public void StoredConeOutsideTheSceneFallsBackToConeZero()
    {
        using var f = new GameFixture();
        f.Store.Save("cohort", "cohort_1");
        // Cone 9 is not in the fixture's scene. Both the played and the equipped cone must drop to
        // 0, with the stored id reported once.
        f.Store.Save("equippedCone", 9);
        f.Start();
        Assert.Equal((0, 0), (f.Gm.coneID, f.Gm.equippedCone));
        Assert.True(f.Gm.cones[0].gameObject.activeSelf);
        Assert.Equal(1, f.Count("Stored cone 9"));
    }

    [Fact]
    public void ProceduralLevelRepaintsTheBorrowedModel()
    {
        // Level 45 is past the 30 records, so it borrows the model of the drawn levelId and
        // repaints it with the drawn flavours.
        using var f = new GameFixture { TestLvl = 45 };
        f.Start();
        var record = f.Levels.levelData[f.Gm.levelId];
        var copy = f.TargetCopy();
        var mat = copy.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!;
        var drawn = f.Gm.proceduralFlavors;

        // The second colour shows whichever drawn flavour replaced it last, so only its first slot is certain.
        Assert.Equal(ColorText.ToHexRGBA(GameFixture.Cream[drawn[0]]), ColorText.ToHexRGBA(mat.GetColor("_Color1")));
        // The template must keep the record's colour: painting it instead of the copy would spoil
        // every later level that borrows the same model.
        var template = f.EditorModels[f.Gm.levelId].GetComponentInChildren<MeshRenderer>(true)!.sharedMaterial!;
        Assert.Equal(GameFixture.Cream[record.flavors[0]], template.GetColor("_Color1"));
    }
}

/// <summary>
/// Recolour takes the flavours a model was made with and the ones drawn for the level, slot by
/// slot: a part showing the cream of record[i] is repainted in the cream of drawn[i]. Each test
/// builds its parts under _model and reads the colours back from the renderers.
/// </summary>
public class GameRecolourTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the model is created.
    /// Keep it first.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly List<flavorData> _flavors = GameFixture.MakeFlavors().flavorData;
    readonly GameObject _model = new("model");

    public void Dispose() => _host.Dispose();

    static Color C(int flavour) => GameFixture.Cream[flavour];
    static string Hex(Color c) => ColorText.ToHexRGBA(c);

    /// <summary>
    /// Each strand gets a material of its own, so a repaint seen on one can't have come from
    /// another.
    /// </summary>
    MeshRenderer Strand(Color c1, Color c2, bool active = true)
    {
        var go = new GameObject("strand");
        go.transform.SetParent(_model.transform, false);
        var mat = new Material(Shader.Cream);
        mat.SetColor("_Color1", c1);
        mat.SetColor("_Color2", c2);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        go.SetActive(active);
        return r;
    }

    /// <summary>
    /// Has a single main colour in place of the strand's two properties, which covers the other way
    /// a part can hold its cream.
    /// </summary>
    MeshRenderer Plain(Color c)
    {
        var go = new GameObject("piece");
        go.transform.SetParent(_model.transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(Shader.Standard) { color = c };
        return r;
    }

    void Recolour(int[] record, int[] drawn) => gameManager.Recolour(_model, record, drawn, _flavors);

    [Fact]
    public void BothColoursOfATwoFlavourStrandAreRepainted()
    {
        var r = Strand(C(0), C(1));
        // Slot 0 turns flavour 0 into 3 and slot 1 turns 1 into 4, while slot 2 maps 2 onto
        // itself.
        Recolour([0, 1, 2], [3, 4, 2]);
        Assert.Equal((Hex(C(3)), Hex(C(4))), (Hex(r.sharedMaterial!.GetColor("_Color1")), Hex(r.sharedMaterial.GetColor("_Color2"))));
    }

    [Fact]
    public void ColoursOfNoRecordFlavourAndInactivePartsStay()
    {
        var stranger = new Color(0.1f, 0.1f, 0.9f);
        var other = Strand(stranger, stranger);
        var hidden = Strand(C(0), C(1), active: false);
        var plain = Plain(C(2));
        // The plain piece shows flavour 2, which is slot 2 of the record, so it takes that slot's
        // draw, flavour 0. The hidden strand would match slots 0 and 1 but is skipped for being
        // inactive.
        Recolour([0, 1, 2], [3, 4, 0]);
        Assert.Equal(stranger, other.sharedMaterial!.GetColor("_Color1"));
        Assert.Equal(C(0), hidden.sharedMaterial!.GetColor("_Color1"));
        Assert.Equal(Hex(C(0)), Hex(plain.sharedMaterial!.color));
    }

    [Fact]
    public void AColourRepaintedIntoTheNextSlotsFlavourIsNotRepaintedAgain()
    {
        // Slot 0 draws the record's slot-1 flavour: slot 0's cream becomes flavour 1, and slot 1's cream
        // is matched on its colour from before the set-up.
        var first = Strand(C(0), C(0));
        var second = Strand(C(1), C(1));
        // Matching against live colours would take the first strand from 0 to 1 in slot 0 and then
        // on to 3 in slot 1.
        Recolour([0, 1, 2], [1, 3, 4]);
        Assert.Equal(Hex(C(1)), Hex(first.sharedMaterial!.GetColor("_Color1")));
        Assert.Equal(Hex(C(3)), Hex(second.sharedMaterial!.GetColor("_Color1")));
    }

    [Fact]
    public void MatchingIsOnTheHexTextNotTheFloats()
    {
        var near = C(0);
        // On a scale of 255 steps this is about 0.13 of a step, too little to change the hex text
        // although the floats now differ.
        near.r += 0.0005f;
        var r = Strand(near, near);
        Recolour([0, 1, 2], [3, 4, 2]);
        Assert.Equal(Hex(C(3)), Hex(r.sharedMaterial!.GetColor("_Color1")));
    }

    [Fact]
    public void LaterNoteOnTheSamePropertyWins()
    {
        var r = Strand(C(0), C(2));
        // Flavour 0 fills both slot 0 and slot 1, so _Color1 is matched twice, for flavour 3 and
        // then 4, and ends as 4. _Color2 matches slot 2 alone and becomes flavour 1.
        Recolour([0, 0, 2], [3, 4, 1]);
        Assert.Equal((Hex(C(4)), Hex(C(1))), (Hex(r.sharedMaterial!.GetColor("_Color1")), Hex(r.sharedMaterial.GetColor("_Color2"))));
    }

    [Fact]
    public void RepaintingGivesEachRendererItsOwnMaterial()
    {
        var shared = new Material(Shader.Cream);
        shared.SetColor("_Color1", C(0));
        var a = Strand(C(0), C(0));
        a.sharedMaterial = shared;
        Recolour([0, 1, 2], [3, 4, 2]);
        // The shared material keeps its colour because the renderer was given another one to
        // paint; other users of the shared one must not change with it.
        Assert.Equal(C(0), shared.GetColor("_Color1"));
        Assert.NotSame(shared, a.sharedMaterial);
    }
}
