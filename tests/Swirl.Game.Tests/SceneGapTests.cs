using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The home screen's counters and side columns close up round what the game hides.</summary>
public class SceneGapTests
{
    static HeadlessHost Launch(string cohort, int upgrades = 0) => HomeScreen.Launch(h =>
    {
        h.Store.Save("cohort", cohort);
        if (upgrades > 0) h.Store.Save("bg", upgrades);
    });

    static Rect At(string path)
    {
        var names = path.Split('/');
        var t = GameObject.Find(names[0])?.transform;
        foreach (var name in names.Skip(1)) t = t?.Find(name);
        return (t ?? throw new InvalidOperationException(path + " is not in the scene")).GetRectTransform().GetScreenRect();
    }

    static Vector2 Centre(Rect r) => new(r.x + r.width / 2f, r.y + r.height / 2f);

    /// <summary>
    /// The shown tiles of a column, top to bottom from <paramref name="top"/>, <paramref name="gap"/> apart (screen
    /// pixels, measured on the tiles' own rectangles: the spin tile breathes).
    /// </summary>
    static void AssertStacked(string[] shown, float top, float gap)
    {
        foreach (var name in shown)
        {
            var r = Unscaled(name);
            Assert.Equal(top, r.y, 1);
            // The tile's shadow moved with it.
            Assert.Equal(r.y + 6f, Unscaled(name + "Shade").y, 1);
            top = r.y + r.height + gap;
        }
    }

    static Rect Unscaled(string name)
    {
        var rt = GameObject.Find(name)!.GetComponent<RectTransform>()!;
        var size = rt.rect.size;
        var centre = Centre(rt.GetScreenRect());
        return new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
    }

    [Fact]
    public void TheOldCohortsHiddenGemCounterAndConeShopLeaveNoHole()
    {
        // Where everything sits for a player who sees it all.
        Rect shop, spin, photos, coins, stars;
        using (var host = Launch("cohort_1"))
        {
            host.RunFrames(2);
            (shop, spin, photos) = (Unscaled("coneShopBtn"), Unscaled("turnTableBtn"), Unscaled("photoBtn"));
            (coins, stars) = (At("moneyCanvas/pill"), At("starCanvas/pill"));
            Assert.Equal(UiHub.ReferenceWidth / 2f, Centre(At("gemCanvas/pill")).X, 1);
        }
        float gap = spin.y - (shop.y + shop.height);

        using (var host = Launch("cohort_0"))
        {
            host.RunFrames(2);
            var gm = gameManager.Instance!;
            Assert.True(gm.isOldConfig);
            Assert.False(gm.coneShopAlert.transform.parent!.gameObject.activeSelf);
            // The spin and photo tiles move up into the cone shop's place, one gap apart.
            AssertStacked(["turnTableBtn", "photoBtn"], shop.y, gap);
            // The coin and star counters share the row evenly round its middle, their height unchanged.
            var (c, s) = (At("moneyCanvas/pill"), At("starCanvas/pill"));
            Assert.Equal(UiHub.ReferenceWidth / 2f, (Centre(c).X + Centre(s).X) / 2f, 1);
            Assert.Equal(Centre(stars).X - Centre(coins).X, 2f * (Centre(s).X - Centre(c).X), 1);
            Assert.Equal(coins.y, c.y, 1);
            Assert.False(c.Overlaps(s));
        }
    }

    [Fact]
    public void TheRightColumnClosesUpOnceEveryUpgradeIsBought()
    {
        Rect upgrade, mini;
        using (var host = Launch("cohort_1"))
        {
            host.RunFrames(2);
            Assert.True(gameManager.Instance!.shopUpgradeBtn.gameObject.activeSelf);
            upgrade = Unscaled("shopUpgradeBtn");
            mini = At("miniVideoArea");
        }
        using (var host = Launch("cohort_1", upgrades: 12))
        {
            host.RunFrames(2);
            var gm = gameManager.Instance!;
            Assert.Equal(12, gm.bgElements.Length);
            Assert.False(gm.shopUpgradeBtn.gameObject.activeSelf);
            var gallery = Unscaled("galleryBtn");
            float step = Unscaled("earnGemBtn").y - gallery.y;
            AssertStacked(["galleryBtn", "earnGemBtn"], upgrade.y, step - gallery.height);
            // The mini-video card moves up with the tiles above it.
            Assert.Equal(mini.y - step, At("miniVideoArea").y, 1);
        }
    }
}
