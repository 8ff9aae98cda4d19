using System.Text;
using System.Text.Json.Nodes;
using static Swirl.Desktop.Tests.GameProcess;

namespace Swirl.Desktop.Tests;

/// <summary>The real game on damaged, shared and killed data directories.</summary>
// Started games of their own: they watch a data directory settle, so other running games must not crowd them.
[Collection(GameProcess.Collection)]
public class DataDirectoryTests
{
    static string NewDataDir() => Directory.CreateTempSubdirectory("swirl-data").FullName;

    /// <summary>A store whose "level" and "cohort" entries are broken, beside good progress.</summary>
    static byte[] BrokenStore()
    {
        var bytes = new List<byte>();
        bytes.AddRange(Encoding.UTF8.GetBytes(
            "{ \"firstTime\": {\"type\": \"string\", \"value\": \"done\"},\n" +
            "  \"level\": {\"type\": \"int\", \"value\": 3, \"value\": 4},\n" +
            "  \"money\": {\"type\": \"double\", \"value\": 40},\n" +
            "  \"gem\": {\"type\": \"double\", \"value\": 1e400},\n" +
            "  \"cohort\": {\"type\": \"string\", \"value\": \"cohort_"));
        bytes.Add(0xFF);
        bytes.AddRange("\"} }"u8.ToArray());
        return bytes.ToArray();
    }

    [Fact]
    public void BrokenEntriesCostOnlyThemselvesInADumpAPlayAndAnAutoplay()
    {
        var dir = NewDataDir();
        try
        {
            string store = Path.Combine(dir, "store", "default.json");
            Directory.CreateDirectory(Path.GetDirectoryName(store)!);
            var broken = BrokenStore();
            File.WriteAllBytes(store, broken);
            File.WriteAllBytes(Path.Combine(dir, "settings.json"), [.. Encoding.UTF8.Preamble, .. "{ \"channel\": \"vivo\" }"u8]);

            // The dump names the broken entries, shows the rest, and changes nothing.
            var (code, stdout, stderr) = RunApart("--data-dir", dir, "--dump-save");
            Assert.True(code == 0, stderr);
            var dump = JsonNode.Parse(stdout)!;
            Assert.Equal(40.0, (double)dump["money"]!["value"]!);
            Assert.Null(dump["level"]);
            foreach (var name in new[] { "level", "gem", "cohort" }) Assert.Contains($"entry \"{name}\"", stderr);
            Assert.Equal(broken, File.ReadAllBytes(store));

            // A play sets the level up as a first start of level 1 would, keeping the good entries.
            (code, stdout, stderr) = RunApart("--data-dir", dir, "--headless", "--frames", "30");
            Assert.True(code == 0, stderr);
            Assert.Contains("channel vivo", stdout);
            Assert.DoesNotContain("   at ", stdout + stderr);
            Assert.DoesNotContain("no stack radii", stderr);
            Assert.Equal(broken, File.ReadAllBytes(store + ".corrupt"));

            (code, stdout, stderr) = RunApart("--data-dir", dir, "--headless", "--autoplay", "1");
            Assert.True(code == 0, stdout + stderr);
            Assert.Contains("autoplay: level 1 matched", stdout);
            Assert.DoesNotContain(stderr.Split('\n'), l => l.StartsWith("[error]"));

            (code, stdout, _) = RunApart("--data-dir", dir, "--dump-save");
            dump = JsonNode.Parse(stdout)!;
            Assert.Equal(2, (int)dump["level"]!["value"]!);
            Assert.True((double)dump["money"]!["value"]! > 40.0);
            Assert.StartsWith("cohort_", (string?)dump["cohort"]!["value"]);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A data directory planted with links to files outside it, FIFOs and a device, and a folder to start from that
    /// holds programs of the names the game runs: the game starts and plays, writes nothing outside its directory,
    /// waits on nothing, runs nothing planted, and puts files of its own where the planted ones stood.
    /// </summary>
    [Fact]
    public void NothingPlantedIsWrittenThroughWaitedOnOrRun()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.Skip("links, FIFOs and devices are planted as Linux makes them");
            return; // for the platform analyzer, which does not know that a skip ends the test
        }
        // Under a virtual screen where there is one, else in a window on the desktop's own screen.
        SkipWithoutWindow(orOwnDisplay: true);
        bool window = XvfbRun() is not null;
        var root = NewDataDir();
        try
        {
            string data = Path.Combine(root, "data"), outside = Path.Combine(root, "outside"), here = Path.Combine(root, "here");
            foreach (var d in new[] { data, outside, here, Path.Combine(data, "store"), Path.Combine(data, "Mesh", "3") }) Directory.CreateDirectory(d);
            string Decoy(string name)
            {
                string path = Path.Combine(outside, name);
                File.WriteAllText(path, "decoy " + name);
                return path;
            }
            File.CreateSymbolicLink(Path.Combine(data, "swirl.lock"), Decoy("lock"));
            File.CreateSymbolicLink(Path.Combine(data, "events.jsonl"), Decoy("events"));
            File.CreateSymbolicLink(Path.Combine(data, "settings.json"), "/dev/zero");
            File.CreateSymbolicLink(Path.Combine(data, "store", "default.json"), Decoy("default.json"));
            foreach (var fifo in new[] { "data.bin", "Mesh/3/0.mesh", "Mesh/3/Img.png" }) Mkfifo(Path.Combine(data, fifo));
            File.WriteAllText(Path.Combine(data, "Mesh", "3", "Color_1_0"), "{}");
            foreach (var program in new[] { "fc-match", "xdg-open", "dotnet" })
            {
                string file = Path.Combine(here, program);
                File.WriteAllText(file, $"#!/bin/sh\ntouch {Path.Combine(outside, "ran-" + program)}\n");
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            var before = Directory.GetFiles(outside).ToDictionary(f => f, File.ReadAllBytes);

            var (code, output) = RunIn(here, window, null, "--data-dir", data, "--frames", "60");
            Assert.True(code == 0, output);
            Assert.DoesNotContain("   at ", output);
            Assert.Equal(before.Keys.Order(), Directory.GetFiles(outside).Order());
            Assert.All(before, kv => Assert.Equal(kv.Value, File.ReadAllBytes(kv.Key)));
            foreach (var own in new[] { "swirl.lock", "events.jsonl", "store/default.json", "data.bin" })
                Assert.True(new FileInfo(Path.Combine(data, own)) is { Exists: true, LinkTarget: null }, own + " is a file of the game's own");
            Assert.Contains("saved creation 3 is passed over", output);
        }
        finally { Directory.Delete(root, true); }
    }

    static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
    }

    [Fact]
    public void ASecondCopyOnTheSameDataDirectorySaysSoAndWritesNothing()
    {
        var dir = NewDataDir();
        var (first, _, _) = Start("--data-dir", dir, "--headless");
        try
        {
            // The first copy has started once its start-up saves are on disk and stay unchanged (for a few looks
            // in a row: on a busy machine its frames can be further apart than one look), and the events it sends a
            // few seconds in (the cohorts at 2 s, the banner at 3 s) are written too.
            string store = Path.Combine(dir, "store", "default.json");
            string events = Path.Combine(dir, "events.jsonl");
            Dictionary<string, byte[]> before = [];
            for (int i = 0, same = 0; i < 200 && same < 4; i++)
            {
                Thread.Sleep(50);
                if (!File.Exists(store) || !File.Exists(events) || !File.ReadAllText(events).Contains("banner_Shown")) continue;
                var now = Snapshot(dir);
                same = now.Count == before.Count && now.All(kv => before.TryGetValue(kv.Key, out var b) && b.SequenceEqual(kv.Value)) ? same + 1 : 0;
                before = now;
            }
            Assert.True(File.Exists(store), "the first copy should have started");

            var (code, stdout, stderr) = RunApart("--data-dir", dir, "--headless", "--frames", "5");
            Assert.Equal(1, code);
            Assert.Contains("another copy of the game is using the data directory", stderr);
            Assert.DoesNotContain("scene load", stdout);
            var after = Snapshot(dir);
            Assert.Equal(before.Keys.Order(), after.Keys.Order());
            Assert.All(before, kv => Assert.True(kv.Value.SequenceEqual(after[kv.Key]), kv.Key));

            // Once the first copy is gone, however it went, the directory is free again.
            first.Kill(true);
            first.WaitForExit();
            (code, _, stderr) = RunApart("--data-dir", dir, "--headless", "--frames", "5");
            Assert.True(code == 0, stderr);
        }
        finally
        {
            if (!first.HasExited) first.Kill(true);
            first.Dispose();
            Directory.Delete(dir, true);
        }
    }

    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "swirl.lock")
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void AGameKilledWhileItSavesStartsAgainWithItsProgressAndNoLeftovers()
    {
        var dir = NewDataDir();
        try
        {
            int level = 1;
            string store = Path.Combine(dir, "store", "default.json");
            foreach (int ms in new[] { 0, 150, 400 })
            {
                // Killed once the game has begun to save, at a point a little later each time.
                var (p, _, _) = Start("--data-dir", dir, "--headless", "--autoplay", "3");
                using (p)
                {
                    for (int i = 0; i < 400 && !p.HasExited && !File.Exists(store); i++) Thread.Sleep(5);
                    p.WaitForExit(ms);
                    if (!p.HasExited) p.Kill(true);
                    p.WaitForExit();
                }
                // A write cut short leaves its temporary file; the next start removes it. (A kill early in the
                // start-up may come before the store's folder is made.)
                Directory.CreateDirectory(Path.Combine(dir, "store"));
                File.WriteAllText(Path.Combine(dir, "store", ".default.json.0badf00d.tmp"), "{ \"level\": ");

                var (code, stdout, stderr) = RunApart("--data-dir", dir, "--dump-save");
                Assert.True(code == 0, stderr);
                Assert.DoesNotContain("[error]", stderr);
                var dump = JsonNode.Parse(stdout)!;
                int now = dump["level"] is { } l ? (int)l["value"]! : 1;
                Assert.True(now >= level, $"progress went back from level {level} to {now}");
                level = now;

                (code, _, stderr) = RunApart("--data-dir", dir, "--headless", "--frames", "2");
                Assert.True(code == 0, stderr);
                Assert.DoesNotContain("[error]", stderr);
                Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
                Assert.Empty(Directory.GetFiles(dir, "*.corrupt*", SearchOption.AllDirectories));
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
