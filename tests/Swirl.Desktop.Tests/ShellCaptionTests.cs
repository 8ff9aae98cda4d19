using System.Text;
using Swirl.Desktop.Services;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Tests;

/// <summary>
/// The shell's pages as a player reads them: the feedback page's address (a setting, shown only when set, and only
/// when it is an address) and the debug page in the captions' language of the moment.
/// </summary>
public class ShellCaptionTests
{
    [Theory]
    [InlineData("\"feedbackAddress\": \"hello@swirl.example\"", "hello@swirl.example", false)]
    [InlineData("\"feedbackAddress\": \"\"", null, false)]
    [InlineData("\"feedbackAddress\": null", null, false)]
    [InlineData("\"feedbackAddress\": \"write to us\"", null, true)]
    [InlineData("\"feedbackAddress\": \"a@b@c.example\"", null, true)]
    [InlineData("\"feedbackAddress\": \"me@localhost\"", null, true)]
    [InlineData("\"feedbackAddress\": 7", null, true)]
    public void OnlyAnEmailAddressIsTaken(string entry, string? address, bool warned)
    {
        var log = new RecordingLogSink();
        var s = DesktopSettings.Read(Encoding.UTF8.GetBytes("{ \"channel\": \"vivo\", " + entry + " }"), "settings.json", log);
        Assert.Equal(address, s.FeedbackAddress);
        Assert.Equal("vivo", s.Channel);
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("feedbackAddress")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("hello@swirl.example")]
    public void TheFeedbackPageShowsTheTextAndTheAddressOnlyWhenSet(string? address)
    {
        using var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        FeedBack.address = address;
        host.Start();
        host.Step();
        var page = host.World.AllObjects.Single(o => o.name == "feedbackPanel" && !o.IsDestroyed);
        page.SetActive(true);
        host.Step();
        string text = page.transform.Find("card/info")!.GetComponent<Text>()!.text;
        Assert.Contains("感谢游玩 Swirl!", text);
        if (address is null) Assert.DoesNotContain("@", text);
        else Assert.EndsWith("写信给我们: " + address, text);
    }

    [Fact]
    public void TheDebugPageIsCaptionedInTheLanguageOfTheMomentItOpens()
    {
        using var host = new HeadlessHost();
        host.Start();
        Directory.CreateDirectory(host.World.PersistentDataPath);
        var s = new DesktopServices(new DesktopSettings(), "desktop", new EventLog(host.World.PersistentDataPath, host.Log));
        s.AddDebugAction("颜色调试", "Colour panel", () => { });
        string Caption()
        {
            s.ShowDebugDialog();
            host.Step();
            var text = host.World.AllObjects.Last(o => o.name == "action0" && !o.IsDestroyed).GetComponentInChildren<Text>()!.text;
            Assert.True(s.TakeBackKey());
            host.Step();
            return text;
        }
        Assert.Equal("颜色调试", Caption());
        host.World.Platform.Settings.ChineseCaptions = false;
        Assert.Equal("Colour panel", Caption());
    }
}
