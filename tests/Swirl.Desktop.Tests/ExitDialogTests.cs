using Swirl.Desktop.Services;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Tests;

/// <summary>The back key as a player meets it: the desktop's own exit dialog, and the phone channels' flow.</summary>
public class ExitDialogTests
{
    /// <summary>Escape as the window hands it on: what the services take goes no further.</summary>
    static void Back(HeadlessHost host, DesktopServices s)
    {
        if (!s.TakeBackKey()) host.KeyDown(Key.Escape);
        host.Step();
        host.KeyUp(Key.Escape);
        host.Step();
    }

    static int ExitAdverts(HeadlessHost host) =>
        File.ReadAllLines(Path.Combine(host.World.PersistentDataPath, EventLog.FileName)).Count(l => l.Contains("\"open_ad\"") && l.Contains("\"exit_game\""));

    static GameObject? Dialog(HeadlessHost host) => host.World.AllObjects.SingleOrDefault(o => o.name == "ChannelExitDialog" && !o.IsDestroyed);

    [Fact]
    public void TheDesktopAsksWithItsOwnDialogFromEveryScreenAndNeverShowsAnAdvert()
    {
        var (host, s) = HouseAdvertTests.Game();
        using var _h = host;
        var gm = gameManager.Instance!;
        Assert.True(s.IsExitDialogSupported());

        // The home screen: the dialog pauses the game, its ring starts on keep playing, and Escape answers no.
        Back(host, s);
        var dialog = Dialog(host)!;
        Assert.True(dialog.activeSelf && s.IsModalOpen);
        Assert.Equal(0f, host.World.Time.timeScale);
        Assert.Equal("cancelBtn", host.World.Ui.Focus.current?.name);
        Back(host, s);
        Assert.False(dialog.activeSelf || s.IsModalOpen);
        Assert.False(ExitPanelUI.isGameExit || ExitPanelUI.isExistExit);
        Assert.Equal(1f, host.World.Time.timeScale);

        // From a panel, and while pouring: the same dialog, and no answers it as Escape does.
        gm.objShopPanel.SetActive(true);
        Back(host, s);
        Assert.True(dialog.activeSelf);
        Assert.True(host.ClickButton(dialog.transform.Find("card/cancelBtn")!.GetComponent<Button>()!));
        Assert.False(dialog.activeSelf);
        Assert.Equal(1f, host.World.Time.timeScale);
        gm.objShopPanel.SetActive(false);
        host.KeyDown(Key.Alpha1);
        host.RunSeconds(0.5f);
        Assert.True(gm.gameStarted);
        Back(host, s);
        Assert.True(dialog.activeSelf);
        Assert.Equal(0f, host.World.Time.timeScale);
        host.KeyUp(Key.Alpha1);

        Assert.DoesNotContain(host.World.AllObjects, o => o.name.StartsWith("ExitPanel", StringComparison.Ordinal) && !o.IsDestroyed && o.activeInHierarchy);
        Assert.Equal(0, ExitAdverts(host));
        Assert.True(host.ClickButton(dialog.transform.Find("card/sureBtn")!.GetComponent<Button>()!));
        Assert.True(host.World.QuitRequested);
    }

    [Theory]
    [InlineData("oppo")]
    [InlineData("vivo")]
    [InlineData("huaweisd")]
    public void PhoneChannelsOpenTheGamesPanelAndTheExitAdvertOnEveryPress(string channel)
    {
        var (host, s) = HouseAdvertTests.Game(new DesktopSettings { InterstitialSeconds = 1f }, channel);
        using var _h = host;
        Assert.False(s.IsExitDialogSupported());
        Back(host, s);
        Assert.Null(Dialog(host));
        Assert.Single(host.World.AllObjects, o => o.name == "ExitPanel(Clone)" && !o.IsDestroyed);
        Assert.Equal(1, ExitAdverts(host));
        host.RunSeconds(1.5f);
        Back(host, s);
        Assert.Single(host.World.AllObjects, o => o.name == "ExitPanel(Clone)" && !o.IsDestroyed);
        Assert.Equal(2, ExitAdverts(host));
    }

    [Fact]
    public void APhoneChannelSetUpWithAnExitDialogTakesTheFirstBranch()
    {
        var (host, s) = HouseAdvertTests.Game(new DesktopSettings { ExitDialog = true }, "vivo");
        using var _h = host;
        Back(host, s);
        Assert.True(Dialog(host)!.activeSelf);
        Assert.Equal(0, ExitAdverts(host));
    }
}
