using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The cone shop in the game's own scene, played headless as the window plays it.</summary>
public class SceneShopTests
{
    internal static HeadlessHost Launch(double gems)
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Store.Save("gem", gems);
        // The old cohort has no cone shop.
        host.Store.Save("cohort", "cohort_1");
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    static Button Find(string name) => GameObject.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void TheShopButtonOpensTheShopWhoseThirtySixConesEachHaveTheirOwnPicture()
    {
        using var host = Launch(gems: 0);
        var gm = gameManager.Instance!;
        Assert.True(host.ClickButton(Find("coneShopBtn")));
        host.Step();
        Assert.True(gm.objShopPanel.activeSelf);

        var shop = gm.shopManagerScript;
        Assert.Equal(36, shop.items.Length);
        var pictures = shop.items.Select(e => e.GetChild(3).GetComponent<Image>()!.sprite).ToList();
        Assert.All(pictures, p => Assert.NotNull(p));
        Assert.Equal(36, pictures.Select(p => p!.texture).Distinct().Count());
        // Locked cones show their own picture, faded, under the lock.
        Assert.All(shop.items, e => Assert.Same(e.GetChild(3).GetComponent<Image>()!.sprite, e.Find("lock/faded")!.GetComponent<Image>()!.sprite));

        // The pictures are drawn once a run: a reload reuses them.
        host.World.LoadSceneNow();
        host.Step();
        var again = gameManager.Instance!.shopManagerScript.items.Select(e => e.GetChild(3).GetComponent<Image>()!.sprite);
        Assert.Equal(pictures, again);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void TheConeBoughtWithTheLastHundredGemsIsPlayedOnTheNextLevel()
    {
        using var host = Launch(gems: 100);
        var gm = gameManager.Instance!;
        Assert.True(gm.coneShopAlert.activeSelf);
        host.ClickButton(Find("coneShopBtn"));
        host.Step();
        host.ClickButton(gm.shopManagerScript.costBtn);
        Assert.True(host.RunUntil(() => !gm.shopManagerScript.IsHopping, 300));
        int prize = host.Store.Load("equippedCone", -1);
        Assert.InRange(prize, 1, 8);

        host.World.LoadSceneNow();
        host.Step();
        gm = gameManager.Instance!;
        Assert.Equal(prize, gm.coneID);
        Assert.Equal([prize], Enumerable.Range(0, 36).Where(i => gm.cones[i].gameObject.activeSelf));
        Assert.False(gm.coneShopAlert.activeSelf);
        Assert.Equal(0, host.World.AllObjects.Count(o => o.name.StartsWith("conePicture", StringComparison.Ordinal)));
    }
}
