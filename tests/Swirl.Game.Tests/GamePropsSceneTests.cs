using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The emoji bubble and the cone's ground alignment.</summary>
public class GamePropsSceneTests
{
    static Sprite[] Emojis(int n) =>
        [.. Enumerable.Range(0, n).Select(i => Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))!)];

    [Fact]
    public void EmojiShownAgainPicksAgainFromItsOwnList()
    {
        var emojis = Emojis(6);
        randomEmoji bubble = null!;
        Image image = null!;
        using var host = new HeadlessHost(_ =>
        {
            image = Ui.CreateImage("emoji", Ui.CreateCanvas("canvas").transform, Color.white);
            bubble = image.gameObject.AddComponent<randomEmoji>();
            bubble.emojis = emojis;
        }).Start();
        host.Step();

        Assert.Same(image, bubble.img);
        var shown = new List<Sprite?> { image.sprite };
        for (int i = 0; i < 30; i++)
        {
            image.gameObject.SetActive(false);
            host.Step();
            image.gameObject.SetActive(true);
            host.Step();
            shown.Add(image.sprite);
        }
        Assert.All(shown, s => Assert.Contains(s!, emojis));
        // Thirty-one draws among six pictures: a stuck or seeded draw would show one or two.
        Assert.True(shown.Distinct().Count() >= 4, "re-enabling should draw again");
    }

    [Theory]
    [InlineData(true, 0, "no emoji pictures")]
    [InlineData(false, 3, "no image")]
    public void EmojiWithoutPicturesOrImageIsReported(bool withImage, int pictures, string message)
    {
        using var host = new HeadlessHost(_ =>
        {
            var go = withImage ? Ui.CreateImage("emoji", null, Color.white).gameObject : new GameObject("emoji");
            go.AddComponent<randomEmoji>().emojis = Emojis(pictures);
        }).Start();
        host.RunFrames(2);
        Assert.True(host.Log.Contains(message));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// A tilted, scaled cone whose base sits below its origin, and ground objects under offset parents;
    /// in <paramref name="world"/>, or a template when it is null.
    /// </summary>
    static (cone cone, Transform[] ground) BuildCone(World? world)
    {
        var root = new GameObject("cone", world);
        root.transform.position = new Vector3(1f, 2f, 0f);
        root.transform.localScale = new Vector3(2f, 2f, 2f);
        root.transform.localEulerAngles = new Vector3(0f, 40f, 0f);
        var baseT = new GameObject("base", world).transform;
        baseT.SetParent(root.transform, false);
        baseT.localPosition = new Vector3(0.3f, -0.75f, 0.1f); // world y 0.5

        var shelf = new GameObject("shelf", world).transform;
        shelf.SetParent(root.transform, false);
        shelf.localPosition = new Vector3(0f, 3f, 0f);
        var ground = new[] { new GameObject("shadow", world).transform, new GameObject("plate", world).transform };
        ground[0].SetParent(shelf, false);
        ground[0].localPosition = new Vector3(1f, 1f, -1f);
        ground[1].SetParent(root.transform, false);
        ground[1].localPosition = new Vector3(-0.5f, -2f, 0.5f);

        var c = root.AddComponent<cone>();
        c.baseT = baseT;
        c.ground = ground;
        c.holdingOffset = 0.4f;
        return (c, ground);
    }

    static void AssertAligned(cone c, Transform[] ground, Vector3[] before)
    {
        float y = c.baseT.position.Y;
        for (int i = 0; i < ground.Length; i++)
        {
            var p = ground[i].position;
            Assert.Equal(before[i].X, p.X, 4);
            Assert.Equal(y, p.Y, 4);
            Assert.Equal(before[i].Z, p.Z, 4);
        }
    }

    [Fact]
    public void GroundObjectsDropToTheBaseInWorldSpaceKeepingTheirOwnXAndZ()
    {
        cone c = null!;
        Transform[] ground = [];
        using var host = new HeadlessHost(w => (c, ground) = BuildCone(w)).Start();
        var before = ground.Select(g => g.position).ToArray();
        Assert.Equal(0.5f, c.baseT.position.Y, 4);
        host.Step();
        AssertAligned(c, ground, before);
    }

    [Fact]
    public void ConeTemplateCopyAlignsItsOwnGroundAndLeavesTheTemplate()
    {
        using var host = new HeadlessHost().Start();
        var (template, templateGround) = BuildCone(null);
        var templateBefore = templateGround.Select(g => g.position).ToArray();

        var copy = EngineObject.Instantiate(template.gameObject, new Vector3(-200f, 5f, 0f), Quaternion.Identity).GetComponent<cone>()!;
        var copyGround = copy.ground;
        Assert.DoesNotContain(copyGround, templateGround.Contains);
        var copyBefore = copyGround.Select(g => g.position).ToArray();
        host.Step();

        AssertAligned(copy, copyGround, copyBefore);
        Assert.Equal(templateBefore, templateGround.Select(g => g.position));
        Assert.Equal(0.4f, copy.holdingOffset);
    }

    [Fact]
    public void ConeWithoutBaseIsReportedAndLeavesItsGround()
    {
        Transform[] ground = [];
        using var host = new HeadlessHost(w =>
        {
            var (c, g) = BuildCone(w);
            c.baseT = null!;
            ground = g;
        });
        host.Start();
        var before = ground.Select(g => g.position).ToArray();
        host.Step();
        Assert.True(host.Log.Contains("has no base"));
        Assert.Equal(before, ground.Select(g => g.position));
    }
}
