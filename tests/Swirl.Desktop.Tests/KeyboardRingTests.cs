using Swirl.Desktop.Services;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Tests;

/// <summary>The keyboard's ring through a level: it starts on each screen's main action and never rests on an advert.</summary>
public class KeyboardRingTests
{
    static void Tap(HeadlessHost host, Key key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Step();
    }

    [Fact]
    public void TheRingStartsOnTheMainActionOfEachScreenAndLeavesTheAdvertsToThePointer()
    {
        var (host, s) = HouseAdvertTests.Game(new DesktopSettings { RewardedSeconds = 0.5f });
        using var _h = host;
        var gm = gameManager.Instance!;
        var focus = host.World.Ui.Focus;
        host.RunSeconds(3.2f);
        Assert.True(s.IsShown("banner") && s.IsShown("mini_video"));
        Assert.DoesNotContain(focus.Reachable(), b => b.gameObject.GetComponent<NoKeyboardFocus>() is not null);

        // The home screen and the level: the first pour button, pressed by Enter as by the pointer.
        Tap(host, Key.Tab);
        Assert.Same(gm.dispenerScript.tapBtns[0].gameObject, focus.current?.gameObject);
        host.KeyDown(Key.Alpha1);
        host.RunSeconds(1f);
        Assert.True(gm.gameStarted);
        Assert.Same(gm.dispenerScript.tapBtns[0].gameObject, focus.current?.gameObject);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 60));
        host.KeyUp(Key.Alpha1);

        // The match panel: collect, then the rest of the panel in reading order.
        host.RunSeconds(3f);
        Assert.Equal("nextBtn", focus.current?.name);
        var order = new List<string>();
        for (int i = 0; i < focus.Reachable().Count; i++) { Tap(host, Key.Tab); order.Add(focus.current!.name); }
        Assert.Equal("nextBtn", order[^1]);
        Assert.DoesNotContain(order, n => n.StartsWith("HouseAdvert", StringComparison.Ordinal) || n == "card");

        // The finish has nothing to press once the next level's interstitial has gone: no ring, the banner included.
        Tap(host, Key.Enter);
        Assert.False(gm.matchPanel.activeSelf);
        Assert.True(host.RunUntil(() => !s.IsModalOpen, 60 * 5));
        host.Step();
        Assert.Same(gm, gameManager.Instance);
        Assert.Null(focus.current);
    }

    // Each panel over the home screen, opened by its button: the ring's first place, none of them a way out of the level.
    [Theory]
    [InlineData("coneShopBtn", "costBtn")]
    [InlineData("turnTableBtn", "btnVideo")]   // no stars yet: the advert spin
    [InlineData("photoBtn", "closeBtn")]
    [InlineData("galleryBtn", "closeBtn")]
    [InlineData("settingsBtn", "closeBtn")]
    public void EachPanelStartsTheRingOnItsMainActionOrItsWayBack(string opener, string first)
    {
        var (host, s) = HouseAdvertTests.Game();
        using var _h = host;
        var gm = gameManager.Instance!;
        var focus = host.World.Ui.Focus;
        var button = gm.menuPanel.transform.Find(opener)?.GetComponent<Button>()
            ?? host.World.AllObjects.Single(o => o.name == opener && !o.IsDestroyed).GetComponent<Button>()!;
        Assert.True(host.ClickButton(button));
        host.Step();
        Tap(host, Key.Tab);
        Assert.Equal(first, focus.current?.name);
        // Escape asks to quit with the ring on keep playing; answering no gives the panel its ring back.
        Assert.False(s.TakeBackKey());
        host.KeyDown(Key.Escape);
        host.Step();
        host.KeyUp(Key.Escape);
        host.Step();
        Assert.Equal("cancelBtn", focus.current?.name);
        Tap(host, Key.Enter);
        Assert.Equal(first, focus.current?.name);
    }
}
