using System.Diagnostics;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class DesktopAppStoreTests
{
    [Theory]
    [InlineData("https://example.com/swirl", true)]
    [InlineData("http://example.com/a?b=c&d=%24%28rm%20-rf%20~%29#top", true)]
    [InlineData("http://example.com/a?b=c&d=$(rm -rf ~)", false)]
    [InlineData("https://example.com/$(id)", false)]
    [InlineData("https://example.com/`id`", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/a\nb", false)]
    [InlineData(" https://example.com/", false)]
    [InlineData("https://example.com/%zz", false)]
    [InlineData("https://exämple.com/", false)]
    [InlineData("", false)]
    [InlineData("example.com", false)]
    [InlineData("--help", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("https://", false)]
    public void OnlyWebAddressesAreOpened(string address, bool opened)
    {
        var started = new List<ProcessStartInfo>();
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var store = new DesktopAppStore(null, psi => { started.Add(psi); return true; }, opener: Path.Combine(Path.GetTempPath(), "no-such-opener"));

        Assert.Equal(opened, store.OpenAddress(address));
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (!opened) Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("not a well-formed http or https address"));
    }

    [Fact]
    public void TheAddressGoesToTheSystemOpenerAsItsOneArgument()
    {
        const string address = "https://example.com/swirl?x=$(touch /tmp/owned)&y=`id` ; rm -rf /";
        var psi = DesktopAppStore.OpenerFor(address);
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(address, psi!.FileName);
            return;
        }
        string opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        if (ProgramPaths.Find(opener) is not { } found)
        {
            Assert.Null(psi);
            return;
        }
        Assert.False(psi!.UseShellExecute);
        Assert.Equal(found, psi.FileName);
        Assert.Equal([address], psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void AMissingOpenerIsReportedAndTheGameGoesOn()
    {
        using var host = new HeadlessHost();
        host.World.MakeCurrent();
        var store = new DesktopAppStore("https://example.com", _ => false, opener: Path.Combine(Path.GetTempPath(), "no-such-opener"));
        Assert.Equal("https://example.com", store.PageAddress);
        Assert.False(store.OpenAddress(store.PageAddress));
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("could not open"));
    }

    [Theory]
    [InlineData("https://example.com/swirl", "https://example.com/swirl", false)]
    [InlineData("javascript:alert(1)", null, true)]
    [InlineData("/usr/bin/calc", null, true)]
    public void TheSettingsFileKeepsOnlyAWebStorePage(string page, string? kept, bool warned)
    {
        var dir = Directory.CreateTempSubdirectory("swirl-settings").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), "{\"storePage\": " + System.Text.Json.JsonSerializer.Serialize(page) + ", \"channel\": \"vivo\"}");
            var log = new RecordingLogSink();
            var s = DesktopSettings.Load(dir, log);
            Assert.Equal(kept, s.StorePage);
            Assert.Equal("vivo", s.Channel);
            Assert.Equal(warned, log.Messages(LogLevel.Warning).Any(m => m.Contains("storePage")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
