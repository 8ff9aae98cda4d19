using System.Diagnostics;
using System.Text;
using System.Text.Json.Nodes;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

/// <summary>Where the desktop game meets its system: the programs it runs, its settings file, its event log, its dump.</summary>
public sealed class SystemEdgeTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("swirl-edges-").FullName;
    readonly string _data, _decoy;
    readonly RecordingLogSink _log = new();

    public SystemEdgeTests()
    {
        _data = Path.Combine(_root, "data");
        Directory.CreateDirectory(_data);
        _decoy = Path.Combine(_root, "decoy.txt");
        File.WriteAllText(_decoy, "the decoy's own bytes");
    }

    public void Dispose() => Directory.Delete(_root, true);

    string Settings => Path.Combine(_data, SettingsFile.FileName);

    static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // ---- programs ----------------------------------------------------------------------------------

    [Fact]
    public void AProgramIsFoundOnlyByAFullPathOfPathNeverInTheCurrentOrTheGamesFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("the planted programs are shell scripts with an execute bit");
            return; // for the platform analyzer, which does not know that a skip ends the test
        }
        string here = Path.Combine(_root, "here"), bin = Path.Combine(_root, "bin");
        Directory.CreateDirectory(here);
        Directory.CreateDirectory(bin);
        foreach (var dir in new[] { here, bin })
        {
            File.WriteAllText(Path.Combine(dir, "fc-match"), "#!/bin/sh\ntouch planted-ran\n");
            File.SetUnixFileMode(Path.Combine(dir, "fc-match"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string old = Environment.CurrentDirectory;
        Environment.CurrentDirectory = here;
        try
        {
            // ".", "" and relative folders name the current folder or one below it; the game's own folder is no place either.
            Assert.Null(ProgramPaths.Find("fc-match", $".{Path.PathSeparator}{Path.PathSeparator}here{Path.PathSeparator}{AppContext.BaseDirectory}"));
            Assert.Equal(Path.Combine(bin, "fc-match"), ProgramPaths.Find("fc-match", $".{Path.PathSeparator}{bin}"));
            // A file that is no program, or a path in place of a name, is never taken.
            File.SetUnixFileMode(Path.Combine(bin, "fc-match"), UnixFileMode.UserRead);
            Assert.Null(ProgramPaths.Find("fc-match", bin));
            Assert.Null(ProgramPaths.Find("./fc-match", bin));
            // With no usable PATH, the system's own folders.
            Assert.True(ProgramPaths.Find("sh", "") is { } sh && Path.IsPathFullyQualified(sh) && File.Exists(sh));
            // The font lookup runs what it finds there, never the planted one.
            FontLocator.Latin(null);
            Assert.False(File.Exists(Path.Combine(here, "planted-ran")));
        }
        finally { Environment.CurrentDirectory = old; }
    }

    // ---- settings.json -----------------------------------------------------------------------------

    [Fact]
    public void ARepeatedKeyOrABrokenTextCostsOnlyItselfAndEachBrokenFileKeepsItsOwnCopy()
    {
        byte[] first = Encoding.UTF8.GetBytes("{\"musicOn\": true, \"musicOn\": false, \"channel\": \"vivo\"}");
        File.WriteAllBytes(Settings, first);
        var player = PlayerSettingsFile.Load(_data, _log);
        var tester = DesktopSettings.Load(_data, _log);
        Assert.False(player.Settings.MusicOn);             // the last one counts, as in the store
        Assert.Equal("vivo", tester.Channel);
        Assert.Contains(_log.Entries, e => e.Message.Contains("\"musicOn\" is repeated"));

        player.Settings.SoundVolume = 0.5f;
        Assert.True(player.Save());
        Assert.Equal(first, File.ReadAllBytes(Settings + ".corrupt"));
        var written = JsonNode.Parse(File.ReadAllText(Settings))!;
        Assert.Equal("vivo", (string?)written["channel"]);
        Assert.False((bool)written["musicOn"]!);

        // A second broken file, a text that is no UTF-8 this time, never takes the first one's copy.
        byte[] second = [.. "{\"channel\": \"oppo\", \"cjkFont\": \"/f/"u8, 0xFF, .. ".ttf\", \"soundOn\": false}"u8];
        File.WriteAllBytes(Settings, second);
        player = PlayerSettingsFile.Load(_data, _log);
        Assert.False(player.Settings.SoundOn);
        Assert.Equal("oppo", DesktopSettings.Load(_data, _log).Channel);
        player.Settings.MusicVolume = 0.25f;
        Assert.True(player.Save());
        Assert.Equal(first, File.ReadAllBytes(Settings + ".corrupt"));
        Assert.Equal(second, File.ReadAllBytes(Settings + ".corrupt.1"));
        Assert.DoesNotContain("\uFFFD", File.ReadAllText(Settings));
        Assert.Equal("oppo", DesktopSettings.Load(_data, _log).Channel);
    }

    [Theory]
    [InlineData("too large")]
    [InlineData("fifo")]
    [InlineData("link")]
    public async Task ASettingsFileThatIsNoPlainFileIsReadByNeitherReaderAndMovedAsideWhenWritten(string what)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("links and FIFOs are planted as Linux makes them");
        switch (what)
        {
            case "too large":
                // Settings that would count if they were read, past the one size limit both readers keep.
                File.WriteAllText(Settings, "{\"channel\": \"vivo\", \"musicOn\": false, \"x\": \"" + new string(' ', SettingsFile.MaxFileBytes) + "\"}");
                break;
            case "fifo": Run("mkfifo", Settings); break;
            case "link":
                File.WriteAllText(_decoy, "{\"channel\": \"vivo\", \"musicOn\": false}");
                File.CreateSymbolicLink(Settings, _decoy);
                break;
        }
        byte[] decoy = File.ReadAllBytes(_decoy);
        var cancel = TestContext.Current.CancellationToken;
        var (player, tester) = await Task.Run(() => (PlayerSettingsFile.Load(_data, _log), DesktopSettings.Load(_data, _log)), cancel)
            .WaitAsync(TimeSpan.FromSeconds(20), cancel);
        Assert.True(player.Settings.MusicOn);
        Assert.Null(tester.Channel);
        Assert.Contains(_log.Entries, e => e.Message.Contains("is not read"));

        player.Settings.MusicOn = false;
        Assert.True(player.Save());
        Assert.Null(new FileInfo(Settings).LinkTarget);
        Assert.False((bool)JsonNode.Parse(File.ReadAllText(Settings))!["musicOn"]!);
        Assert.True(Path.Exists(Settings + ".corrupt") || new FileInfo(Settings + ".corrupt").LinkTarget is not null);
        Assert.Equal(decoy, File.ReadAllBytes(_decoy));
    }

    // ---- the event log and the dump ----------------------------------------------------------------

    [Fact]
    public void TheEventLogIsNeverAppendedThroughALink()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("links and FIFOs are planted as Linux makes them");
        string events = Path.Combine(_data, EventLog.FileName);
        File.CreateSymbolicLink(events, _decoy);
        byte[] decoy = File.ReadAllBytes(_decoy);
        using (var log = new EventLog(_data, _log)) log.Write("analytics", "design", [new("event", "x")]);
        Assert.Equal(decoy, File.ReadAllBytes(_decoy));
        Assert.Null(new FileInfo(events).LinkTarget);
        Assert.Contains("\"design\"", File.ReadAllText(events));
        Assert.Contains(_log.Entries, e => e.Message.Contains("was a link to " + _decoy));
    }

    [Fact]
    public void TheDumpPrintsEveryNumberTheStoreKeeps()
    {
        var store = new KeyValueStore(_data, _log);
        store.Save("nan", double.NaN);
        store.Save("up", double.PositiveInfinity);
        store.Save("down", double.NegativeInfinity);
        store.Save("star", 2.5);
        var dump = JsonNode.Parse(SaveDump.ToJson(new KeyValueStore(_data, _log) { ReadOnly = true }))!;
        Assert.Equal(("NaN", "Infinity", "-Infinity", 2.5), ((string?)dump["nan"]!["value"], (string?)dump["up"]!["value"], (string?)dump["down"]!["value"], (double)dump["star"]!["value"]!));
    }
}
