using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The topping decorations in the content, and the three components their templates carry.</summary>
public class DecorationTests
{
    [Fact]
    public void EveryShapeHasEveryStyleWithItsPiecesHiddenInTheTemplateAndTheControllerKnowsThemAll()
    {
        var config = Content.IceCreams();
        var all = DecorationBook.Attach(config);
        Assert.Equal(config.iceCreamData.Sum(t => t.decorations.Length), all.Length);
        Assert.Equal(all.Length, all.Distinct().Count());
        foreach (var type in config.iceCreamData)
        {
            Assert.True(type.decorations.Length >= 8);
            // One of each style: the names differ only by style.
            Assert.Equal(type.decorations.Length, type.decorations.Select(d => d.name[..d.name.IndexOf(" (", StringComparison.Ordinal)]).Distinct().Count());
            foreach (var template in type.decorations)
            {
                Assert.Contains(template, all);
                Assert.Equal(0.2f, template.GetComponent<decoration>()!.delay);
                Assert.InRange(template.transform.childCount, 1, 14);
                foreach (var piece in template.transform.Children)
                {
                    Assert.False(piece.gameObject.activeSelf, $"{template.name}/{piece.name} is shown in the template");
                    Assert.Equal(GameScene.DecorationLayer, piece.gameObject.layer);
                    Assert.NotEmpty(piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
                }
            }
        }
        // The templates are made once a run: the scene of every level gets the same ones.
        Assert.Equal(all, DecorationBook.Attach(Content.IceCreams()));
        // Each game makes its own, so one game's changes to them never reach another.
        using (new HeadlessHost())
        {
            var own = DecorationBook.Attach(Content.IceCreams());
            Assert.Equal(all.Length, own.Length);
            Assert.Empty(own.Intersect(all));
            Assert.Empty(Meshes(own).Intersect(Meshes(all)));
            Assert.Equal(own, DecorationBook.Attach(Content.IceCreams()));
        }
    }

    static HashSet<Mesh> Meshes(IEnumerable<GameObject> templates) =>
        [.. templates.SelectMany(t => t.GetComponentsInChildren<MeshFilter>(includeInactive: true)).Select(m => m.sharedMesh!)];

    [Fact]
    public void EveryPieceRestsOnItsOwnStackOnTheSideTheCamerasSee()
    {
        var config = Content.IceCreams();
        DecorationBook.Attach(config);
        foreach (var type in config.iceCreamData)
        {
            var stack = new DecorationBook.Stack(type.stackRadii);
            float widest = type.stackRadii.Max() + PourTuning.Thickness;
            foreach (var template in type.decorations)
                foreach (var piece in template.transform.Children)
                {
                    var p = piece.localPosition;
                    string where = $"{template.name}/{piece.name} at {p}";
                    Assert.InRange(p.Y, 0f, stack.Top.Y + 0.5f);
                    Assert.True(new Vector2(p.X, p.Z).Length() <= widest + 0.1f, where);
                    // The front, facing the cameras at −z, round to the sides, or the top; never the back.
                    Assert.True(p.Z <= 0.35f || new Vector2(p.X, p.Z).Length() < 0.3f, where);
                }
        }
    }

    [Fact]
    public void TheStackSurfaceRisesOneThicknessATurnOnTheArmRadiusOfTheMoment()
    {
        var stack = new DecorationBook.Stack([1f, 0.5f, 0.3f]);
        Assert.Equal(2f, stack.Turns);
        var half = stack.Centre(0.5f);
        Assert.Equal(0.75f, new Vector2(half.X, half.Z).Length(), 1e-4f);
        Assert.Equal(PourTuning.Thickness * 0.5f, half.Y, 1e-5f);
        // Half a turn on from the arm's start the strand faces the cameras.
        Assert.True(half.Z < -0.7f);
        var (point, normal) = stack.Surface(1.5f, 90f);
        Assert.Equal(stack.Centre(1.5f) + Vector3.UnitY * PourTuning.Thickness, point);
        Assert.True(Vector3.Distance(Vector3.UnitY, normal) < 1e-5f);
        Assert.True(stack.FrontTurn(1f, 0f) <= stack.Turns);
    }

    static GameObject Template(int pieces, float speed = 0.5f)
    {
        var root = GameObject.CreateTemplate("test decoration");
        root.AddComponent<decoration>().speed = speed;
        for (int i = 0; i < pieces; i++)
        {
            var piece = new GameObject("piece" + i, null);
            piece.transform.SetParent(root.transform, false);
            piece.transform.localPosition = new Vector3(i, 1f + i * 0.5f, 0f);
            piece.SetActive(false);
        }
        return root;
    }

    [Theory]
    [InlineData(5, 1.7f)]
    [InlineData(0, 0.5f)]
    [InlineData(12, 3.38f)]
    public void TheWaitIsAQuarterSecondAPieceAndHalfASecondToSettle(int pieces, float wait)
    {
        using var host = new HeadlessHost().Start();
        Assert.Equal(wait, gameManager.DecorationWait(Template(pieces)), 1e-4f);
        Assert.Equal(0.5f, gameManager.DecorationWait(null), 1e-4f);
    }

    [Fact]
    public void PiecesDropInOneAfterAnotherAndComeToRestWhereTheTemplatePutsThem()
    {
        using var host = new HeadlessHost(frameTime: 0.01f).Start();
        var copy = EngineObject.Instantiate(Template(3), Vector3.Zero, Quaternion.Identity);
        var pieces = copy.transform.Children.ToArray();
        host.Step();
        host.Step();
        Assert.True(pieces[0].gameObject.activeSelf);
        Assert.False(pieces[1].gameObject.activeSelf);
        Assert.True(pieces[0].position.Y > 50f, "a piece starts high above where it rests");

        host.RunSeconds(0.2f);
        Assert.True(pieces[1].gameObject.activeSelf);
        Assert.False(pieces[2].gameObject.activeSelf);
        host.RunSeconds(0.2f);
        Assert.True(pieces[2].gameObject.activeSelf);

        // Each falls for its speed to a little below its place, then settles back in a fifth of that.
        host.RunSeconds(0.5f - 0.4f + 0.2f * 2 + 0.05f);
        Assert.True(pieces[2].position.Y < 2f, "the last piece has fallen past its place");
        host.RunSeconds(0.2f);
        for (int i = 0; i < 3; i++) Assert.Equal(new Vector3(i, 1f + i * 0.5f, 0f), pieces[i].position);
    }

    [Fact]
    public void AToppingTakesOneOfItsColours()
    {
        using var host = new HeadlessHost().Start();
        Color[] colours = [Color.red, Color.green, Color.blue];
        var seen = new HashSet<Color>();
        for (int i = 0; i < 40; i++)
        {
            var go = new GameObject("sprinkle");
            go.AddComponent<MeshFilter>();
            var renderer = go.AddComponent<MeshRenderer>();
            var shared = new Material(Shader.Standard);
            renderer.sharedMaterial = shared;
            go.AddComponent<toppings>().toppingColors = colours;
            host.Step();
            Assert.Contains(renderer.sharedMaterial!.color, colours);
            // Its own material, not the one the template shares.
            Assert.Equal(Color.white, shared.color);
            seen.Add(renderer.sharedMaterial.color);
        }
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ScatteringPlacesACopyWhereARayStraightDownMeetsASurfaceAndNothingWhereItMisses()
    {
        using var host = new HeadlessHost().Start();
        var ground = new GameObject("ground");
        ground.transform.position = new Vector3(0f, -1f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 2f);
        var prefab = GameObject.CreateTemplate("bit");
        var parent = new GameObject("scattered").transform;
        var scatter = new GameObject("scatter").AddComponent<scatterScript>();
        scatter.transform.position = new Vector3(0f, 5f, 0f);
        scatter.prefab = prefab;
        scatter.parent = parent;
        scatter.scatterRadius = 3f;
        scatter.iteration = 200;
        scatter.minScale = 0.5f;
        scatter.maxScale = 2f;
        scatter.minRot = 0f;
        scatter.maxRot = 90f;
        host.Step();

        // About one ray in seven meets the surface; a fixed seed keeps the count from straying out of range now and then.
        Rand.InitState(7);
        scatter.spawnObjs();

        // The disc is larger than the surface: some rays miss, and those that hit land on its top face.
        Assert.InRange(parent.childCount, 20, 199);
        foreach (var copy in parent.Children)
        {
            Assert.Equal(-0.9f, copy.position.Y, 1e-4f);
            Assert.InRange(MathF.Abs(copy.position.X), 0f, 1f);
            Assert.InRange(copy.localScale.X, 0.5f, 2f);
        }
    }
}
