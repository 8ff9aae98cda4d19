using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The pre-level epic-cone offer, in the game's own scene, reached by pouring as a player does.</summary>
public sealed class GameOfferTests : IDisposable
{
    HeadlessHost _host = null!;

    public void Dispose() => _host?.Dispose();

    gameManager Gm => gameManager.Instance!;

    void Launch(int level, bool ready = true, IEnumerable<int>? owned = null, int equipped = 0)
    {
        _host = new HeadlessHost(GameScene.Build);
        _host.Store.Save("level", level);
        // The old cohort plays a cone drawn from the level; these players play their equipped one.
        _host.Store.Save("cohort", "cohort_1");
        _host.Store.Save("equippedCone", equipped);
        if (owned is not null)
        {
            _host.Store.Save("firstTime", "done");
            _host.Store.Save("unlockedCones", owned.ToList());
        }
        _host.Services.SetReady("dj_mfzs", ready);
        Content.Register(_host.World);
        _host.Start();
        _host.Step();
    }

    void FirstPour()
    {
        _host.KeyDown(Key.Alpha1);
        _host.RunFrames(3);
        _host.KeyUp(Key.Alpha1);
        _host.Step();
    }

    [Theory]
    [InlineData(5, true, false, true)]
    [InlineData(10, true, false, true)]
    [InlineData(6, true, false, false)]
    [InlineData(5, false, false, false)]
    [InlineData(10, true, true, false)]   // every epic cone owned: nothing to offer
    public void TheOfferComesOnEveryFifthLevelWhenItsAdvertIsReadyAndAnEpicConeIsLocked(int level, bool ready, bool epicsOwned, bool offered)
    {
        Launch(level, ready, epicsOwned ? Enumerable.Range(0, 27) : null);
        FirstPour();

        Assert.True(Gm.gameStarted);
        Assert.Equal(offered, Gm.beforeGamePropPanel.activeSelf);
        Assert.Equal(offered, Gm.usePropPauseGame);
        Assert.Equal(offered ? 0f : 1f, Time.timeScale);
        if (!offered)
        {
            Assert.Equal(-1, Gm.propConeId);
            return;
        }

        Assert.InRange(Gm.propConeId, 18, 26);
        Assert.DoesNotContain(Gm.propConeId, _host.Store.Load("unlockedCones", new List<int>())!);
        var picture = Assert.Single(Gm.propContain.Children);
        Assert.True(picture.gameObject.activeSelf);
        Assert.Equal(Vector3.Zero, picture.localPosition);
        Assert.Equal(new Vector3(8f), picture.localScale);
        Assert.Same(Gm.shopManagerScript.items[Gm.propConeId].GetChild(3).GetComponent<Image>()!.sprite, picture.GetComponent<Image>()!.sprite);
        Assert.Equal(ConeCatalog.Cones[Gm.propConeId].nameCN, Gm.beforeGamePropPanel.transform.Find("card/coneName")!.GetComponent<Text>()!.text);

        // Held behind the offer: the pour stopped, and time with it.
        Assert.False(Gm.dispenerScript.IsPouring);
        var tap = Gm.dispenerScript.creamTap.position;
        _host.RunSeconds(1f);
        Assert.Equal(tap, Gm.dispenerScript.creamTap.position);
    }

    [Fact]
    public void AWatchedAdvertSwapsInTheOfferedConeForThisLevelOnly()
    {
        Launch(5, equipped: 0);
        var targetPicture = Gm.targetImg.sprite;
        FirstPour();
        int offered = Gm.propConeId;
        Assert.True(_host.ClickButton(Gm.beforeGamePropPanel.transform.Find("card/useBtn")!.GetComponent<Button>()!));
        _host.Step();

        Assert.Contains("dj_mfzs", _host.Services.OpenedAds);
        Assert.False(Gm.beforeGamePropPanel.activeSelf);
        Assert.False(Gm.usePropPauseGame);
        Assert.True(Gm.useBeforeGameProp);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal([offered], Enumerable.Range(0, 36).Where(i => Gm.cones[i].gameObject.activeSelf));
        Assert.Equal(0, Gm.coneID);
        Assert.Same(targetPicture, Gm.targetImg.sprite);
        Assert.Equal([0], _host.Store.Load("unlockedCones", new List<int>()));
        Assert.Equal(0, _host.Store.Load("equippedCone", -1));

        // Pouring goes on, onto the new cone.
        _host.KeyDown(Key.Alpha2);
        _host.RunSeconds(0.5f);
        Assert.True(Gm.dispenerScript.IsPouring);
        _host.KeyUp(Key.Alpha2);

        _host.World.LoadSceneNow();
        _host.Step();
        Assert.Equal([0], Enumerable.Range(0, 36).Where(i => Gm.cones[i].gameObject.activeSelf));
    }

    [Theory]
    [InlineData(AdResult.Failed, "看完视频才能领取哦")]
    [InlineData(AdResult.NotReady, "视频还没准备好, 请稍后再试")]
    public void AnAdvertNotWatchedLeavesTheOfferOpenAndTheGameStill(AdResult result, string message)
    {
        Launch(5);
        FirstPour();
        _host.Services.SetResult("dj_mfzs", result);
        Gm.UseGameProp();
        _host.Step();

        Assert.True(Gm.beforeGamePropPanel.activeSelf);
        Assert.True(Gm.usePropPauseGame);
        Assert.False(Gm.useBeforeGameProp);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(Gm.cones[0].gameObject.activeSelf);
        // The message comes and goes although the game stands still.
        var toast = Assert.Single(ToastManager.GetInstance()!.ToastList);
        Assert.Equal(message, toast.text.text);
        _host.RunSeconds(3.2f);
        Assert.Empty(ToastManager.GetInstance()!.ToastList);

        Assert.True(_host.ClickButton(Gm.beforeGamePropPanel.transform.Find("card/skipBtn")!.GetComponent<Button>()!));
        Assert.False(Gm.beforeGamePropPanel.activeSelf);
        Assert.False(Gm.usePropPauseGame);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(Gm.cones[0].gameObject.activeSelf);
        _host.KeyDown(Key.Alpha1);
        _host.RunSeconds(0.5f);
        Assert.True(Gm.curTargets[0] > 5, "the level plays on after the offer is closed");
    }
}
