using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>Finished ice creams have no folded or inside-out rings, however tightly their cream coils.</summary>
public class CreamFoldTests
{
    public static TheoryData<int> DesignedLevels => [.. Enumerable.Range(1, LevelBook.Count)];

    /// <summary>
    /// The bot pours the level in the game's scene; once the match panel shows, every strand it poured and every
    /// strand of the level's target model is checked. Before the bend and the ring widths were fitted to the coil,
    /// 6 % of level 1's triangles, 11 % of level 28's and 13 % of level 30's were folded.
    /// </summary>
    [Theory, MemberData(nameof(DesignedLevels))]
    public void EveryDesignedLevelAndItsTargetFinishWithoutFolds(int level)
    {
        using var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        host.Store.Save("level", level);
        AutoPlayer.Install(1);
        host.Start();
        host.Step();
        var gm = gameManager.Instance!;
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 100), $"level {level} never showed its match panel");

        var poured = Check(gm.dispenerScript.creamRenderer.creamSkins, $"level {level}");
        var target = Check(host.World.AllObjects.OfType<GameObject>()
            .Where(o => !o.IsDestroyed && o.GetComponent<TargetSwirl>() is not null && o.activeInHierarchy)
            .SelectMany(o => o.GetComponentsInChildren<CreamSkin>()), $"level {level}'s target");

        Assert.True(poured.Triangles > 1000 && target.Triangles > 1000, $"too little was checked: {poured.Triangles} and {target.Triangles} triangles");
        foreach (var report in new[] { poured, target })
            Assert.True(report.Folded == 0 && report.Backwards == 0,
                $"{report.Folded} of {report.Triangles} triangles folded, {report.Backwards} of {report.Rings} rings backwards: {string.Join("; ", report.Where)}");
    }

    static CreamFoldCheck.Report Check(IEnumerable<CreamSkin> skins, string name)
    {
        var total = CreamFoldCheck.Report.Empty;
        foreach (var skin in skins)
        {
            // A strand cut after a particle or two has no mesh.
            if (skin.GetComponent<MeshFilter>()?.sharedMesh is not { } mesh) continue;
            total += CreamFoldCheck.Inspect(mesh, 360 / (360 / skin.sides) + 1, skin.capHead, skin.capTail, name);
        }
        return total;
    }

    public static TheoryData<float, float> Coils => new()
    {
        // coil radius, widest ring expected (0.9 of the coil where the coil is tighter than the tube of 0.15)
        { 1.5f, 0.15f },
        { 0.3f, 0.15f },
        { 0.15f, 0.135f },
        { 0.1f, 0.09f },
        { 0.05f, 0.045f },
    };

    [Theory, MemberData(nameof(Coils))]
    public void ATubeNarrowsWhereItsCoilIsTighterThanItAndNeverFolds(float coil, float widest)
    {
        using var f = new CreamFixture();
        f.Skin.sides = 12;
        f.Skin.radius = 0.15f;
        // Two and a half slowly rising turns, a particle every 0.06 along the way, as a stack's top is poured.
        float step = 0.06f / coil;
        f.Skin.particles = [.. Enumerable.Range(0, (int)(5 * MathF.PI / step)).Select(i =>
            new Vector3(MathF.Cos(i * step) * coil, 0.002f * i, MathF.Sin(i * step) * coil))];
        f.Skin.UpdateMesh();

        var report = CreamFoldCheck.Inspect(f.Mesh!, 13);
        Assert.True(report.Folded == 0 && report.Backwards == 0, string.Join("; ", report.Where));
        var v = f.Mesh!.VertexSpan;
        float widestFound = 0f;
        for (int k = 1; k < v.Length / 13 - 1; k++)
        {
            var ring = v.Slice(k * 13, 12);
            var centre = Vector3.Zero;
            foreach (var p in ring) centre += p / 12f;
            foreach (var p in ring) widestFound = MathF.Max(widestFound, Vector3.Distance(p, centre));
        }
        Assert.InRange(widestFound, widest * 0.97f, widest * 1.03f);
    }
}
