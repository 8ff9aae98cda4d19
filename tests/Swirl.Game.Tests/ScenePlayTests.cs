using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>Playing the game's scene headless with the keys and buttons a player uses.</summary>
public class ScenePlayTests
{
    static HeadlessHost Launch(bool chinese = true)
    {
        var host = new HeadlessHost(GameScene.Build);
        host.World.ChineseTextAvailable = chinese;
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    [Theory]
    [InlineData(true, "关卡1")]
    [InlineData(false, "LEVEL 1")]
    public void LevelLabelFollowsTheCaptionLanguage(bool chinese, string caption)
    {
        using var host = Launch(chinese);
        Assert.Equal(caption, gameManager.Instance!.levelLabel.text);
    }

    [Theory]
    [InlineData("cohort_0", false)]
    [InlineData("cohort_1", true)]
    public void TheGemCounterShowsWholeOrNotAtAll(string cohort, bool shown)
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Store.Save("cohort", cohort);
        Content.Register(host.World);
        host.Start();
        host.Step();
        var gm = gameManager.Instance!;
        var gemPill = gm.gemLabel[0].transform.parent!.gameObject;
        Assert.Equal(shown, gemPill.activeInHierarchy);
        Assert.True(gm.moneyLabel.transform.parent!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void HoldingKeyOnePoursVanillaIntoASkinnedStrandAndStartsTheLevel()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        var dispenser = gm.dispenerScript;
        // Level 1 pours vanilla from slot 0, and the pour label names it.
        Assert.Equal("香草", dispenser.tapBtns[0].parent!.GetChild(1).GetComponent<Text>()!.text);

        host.KeyDown(Key.Alpha1);
        host.RunSeconds(1f);
        Assert.True(dispenser.IsPouring);
        Assert.True(gm.gameStarted);
        Assert.False(gm.menuPanel.activeSelf);
        Assert.True(gm.restartBtn.activeSelf);
        var strand = Assert.Single(dispenser.strands);
        Assert.True(strand.Particles.Count > 30, $"{strand.Particles.Count} particles after a second");
        Assert.True(gm.curTargets[0] > 30 && gm.curTargets[1] == 0 && gm.curTargets[2] == 0);
        var skin = dispenser.creamRenderer.creamSkins.Single();
        Assert.True(skin.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount > 0, "the strand should be skinned");
        Assert.True(gm.levelProgressBar.fillAmount > 0f);

        host.KeyUp(Key.Alpha1);
        host.Step();
        Assert.False(dispenser.IsPouring);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AThirdButtonHeldWithTwoOthersIsVisiblyRefusedUntilItPoursOrIsLetGo()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        var dispenser = gm.dispenerScript;
        var refusals = dispenser.tapBtns[0].parent!.parent!.GetComponent<PourRefusals>()!;
        var face = dispenser.tapBtns[0].GetChild(0).GetComponent<Image>()!;
        var note = dispenser.tapBtns[0].parent!.Find("twoAtATime")!.gameObject;
        var colour = face.color;

        host.KeyDown(Key.Alpha1);
        host.RunFrames(10);
        host.KeyDown(Key.Alpha2);
        host.RunFrames(10);
        Assert.False(refusals.IsRefused(0) || refusals.IsRefused(1));
        host.KeyDown(Key.Alpha3);
        host.RunFrames(3);
        Assert.Equal([1, 2], dispenser.activeFlavorID);
        Assert.True(refusals.IsRefused(0));
        Assert.False(refusals.IsRefused(1) || refusals.IsRefused(2));
        Assert.True(note.activeSelf);
        Assert.NotEqual(colour, face.color);

        // Still held and still not pouring when one of the two is let go, and when both are; itself again once let go.
        host.KeyUp(Key.Alpha3);
        host.RunFrames(3);
        Assert.True(refusals.IsRefused(0));
        host.KeyUp(Key.Alpha2);
        host.RunFrames(3);
        Assert.False(dispenser.IsPouring);
        Assert.True(refusals.IsRefused(0));
        host.KeyUp(Key.Alpha1);
        host.RunFrames(3);
        Assert.False(refusals.IsRefused(0));
        Assert.False(note.activeSelf);
        Assert.Equal(colour, face.color);
        Assert.Equal(0f, dispenser.tapBtns[0].localPosition.X);
    }

    [Fact]
    public void TheNozzleHangsFromTheMachineOnAStemWhereverItCircles()
    {
        using var host = Launch();
        var nozzle = gameManager.Instance!.dispenerScript.creamTap;
        var mount = nozzle.GetComponent<NozzleStem>()!;
        host.KeyDown(Key.Alpha1);
        for (int i = 0; i < 30; i++)
        {
            host.RunFrames(10);
            float half = mount.stem.lossyScale.Y / 2f;
            Assert.Equal(mount.top, mount.stem.position.Y + half, 3);
            Assert.Equal(nozzle.position.Y + mount.foot, mount.stem.position.Y - half, 3);
        }
        Assert.True(gameManager.Instance!.dispenerScript.dispenserRotations >= 1 || gameManager.Instance.dispenerScript.coveredAngle > 180f,
            "the nozzle should have gone round");
    }

    [Fact]
    public void TwoKeysAtOnceMakeATwoColouredStrand()
    {
        using var host = Launch();
        var dispenser = gameManager.Instance!.dispenerScript;
        host.KeyDown(Key.Alpha1);
        host.RunFrames(10);
        host.KeyDown(Key.Alpha2);
        host.RunFrames(10);
        Assert.Equal(2, dispenser.strands.Count);
        var mat = dispenser.allMeshTrans[^1].GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotEqual(ColorText.ToHexRGBA(mat.GetColor("_Color1")), ColorText.ToHexRGBA(mat.GetColor("_Color2")));
    }

    [Fact]
    public void SwappingOneKeyOfASwirlInOneFrameKeepsTheHeldKeyPouring()
    {
        using var host = Launch();
        var dispenser = gameManager.Instance!.dispenerScript;
        host.KeyDown(Key.Alpha1);
        host.KeyDown(Key.Alpha3);
        host.RunFrames(10);
        host.KeyDown(Key.Alpha2);
        host.KeyUp(Key.Alpha3);
        host.RunFrames(2);
        Assert.Equal(new[] { 0, 1 }, dispenser.activeFlavorID.Order());
    }

    [Fact]
    public void AFullPourOpensTheMatchPanelAndNextPlaysLevelTwo()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        host.KeyDown(Key.Alpha1);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 40), "the level should complete");
        host.KeyUp(Key.Alpha1);
        // Level 1 asks for vanilla only, so a full vanilla pour lights every match star.
        host.RunSeconds(3f);
        Assert.All(gm.matchStars, s => Assert.True(s.GetChild(0).gameObject.activeSelf));
        Assert.Equal("100%", gm.matchLabel.text);

        var next = gm.matchPanel.transform.Find("card/nextBtn")!.GetComponent<Button>()!;
        Assert.True(host.ClickButton(next), "the Next button should take the click");
        Assert.True(host.RunUntilDone(() => host.World.SceneLoadCount == 2, TimeSpan.FromSeconds(20)), "the finish should reload the scene");
        host.Step();
        Assert.Equal("关卡2", gameManager.Instance!.levelLabel.text);
        Assert.Equal(200.0, host.Store.Load("money", 0.0));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("card/retryBtn")]
    [InlineData("card/homeBtn")]
    public void LeavingTheMatchPanelWithoutARewardReplaysTheLevelAndPaysNothing(string path)
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        host.KeyDown(Key.Alpha1);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 40), "the level should complete");
        host.KeyUp(Key.Alpha1);
        host.RunSeconds(1f);

        Assert.True(host.ClickButton(gm.matchPanel.transform.Find(path)!.GetComponent<Button>()!));
        host.Step();
        host.Step();
        Assert.Equal(2, host.World.SceneLoadCount);
        Assert.Equal("关卡1", gameManager.Instance!.levelLabel.text);
        Assert.Equal(0.0, host.Store.Load("money", 0.0));
    }

    [Fact]
    public void TheBackKeyOpensTheExitPanelWhoseButtonsCloseItOrQuit()
    {
        using var host = Launch();
        GameObject? Panel() => host.World.AllObjects.SingleOrDefault(o => o.name == "ExitPanel(Clone)" && !o.IsDestroyed);
        Button ButtonOf(string path) => Panel()!.transform.Find(path)!.GetComponent<Button>()!;
        void Back() { host.KeyDown(Key.Escape); host.Step(); host.KeyUp(Key.Escape); host.Step(); }

        Back();
        Assert.NotNull(Panel());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level != LogLevel.Info);
        // The panel covers the game: a click on a pour button lands on the panel instead.
        Assert.False(host.PressButton(gameManager.Instance!.dispenerScript.tapBtns[0].GetComponent<Button>()!));

        Assert.True(host.ClickButton(ButtonOf("card/noBtn")));
        host.Step();
        Assert.Null(Panel());
        Assert.False(ExitPanelUI.isExistExitPanel);

        Back();
        Assert.True(host.ClickButton(ButtonOf("card/closeBtn")));
        host.Step();
        Assert.Null(Panel());

        Back();
        Assert.True(host.ClickButton(ButtonOf("card/yesBtn")));
        host.Step();
        Assert.Null(Panel());
        Assert.Single(host.Services.CallsOf("QuitApplication"));
    }
}
