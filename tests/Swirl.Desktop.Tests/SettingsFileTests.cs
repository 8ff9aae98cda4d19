using System.Text;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

/// <summary>settings.json as a person edits it: each setting stands on its own, and an editor's byte-order mark is fine.</summary>
public class SettingsFileTests
{
    const string Good = "\"channel\": \"vivo\", \"notReady\": [\"banner\"], \"customSwitch\": {\"vlogo\": \"0\"}, \"rewardedSeconds\": 2";

    public static TheoryData<string, string, string> OneBrokenSetting => new()
    {
        { "a number as a font", "\"cjkFont\": 12", "\"cjkFont\" is ignored: it takes a text, not 12" },
        { "seconds as text", "\"interstitialSeconds\": \"x\"", "\"interstitialSeconds\" is ignored: it takes a number of seconds" },
        { "seconds out of range", "\"interstitialSeconds\": 1e400", "\"interstitialSeconds\" is ignored" },
        { "a repeated setting", "\"cjkFont\": \"a.ttf\", \"cjkFont\": \"b.ttf\"", "\"cjkFont\" is repeated, so its earlier value is ignored" },
        { "a list with a number", "\"ready\": [\"banner\", 3]", "\"ready\" is ignored: 3 in it is not a placement name" },
        { "a remote value that is an object", "\"remoteConfig\": {\"Feedback\": {}}", "\"remoteConfig\" is ignored: \"Feedback\" in it is an object" },
        { "a flag that is no flag", "\"adsReady\": \"no\"", "\"adsReady\" is ignored: it takes true or false" },
        { "an unknown setting", "\"volume\": 3", "\"volume\" is ignored: no such setting" },
        { "a bad UTF-8 byte in a text", "\"latinFont\": \"/fonts/\u00FF.ttf\"", "\"latinFont\" is ignored: a text in it is not valid UTF-8" },
    };

    static byte[] Bytes(string text, bool bom)
    {
        // \u00FF stands for a raw 0xFF byte.
        var bytes = new List<byte>(bom ? Encoding.UTF8.Preamble.ToArray() : []);
        var parts = text.Split('\u00FF');
        for (int i = 0; i < parts.Length; i++)
        {
            if (i > 0) bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(parts[i]));
        }
        return bytes.ToArray();
    }

    [Theory, MemberData(nameof(OneBrokenSetting))]
    public void ABrokenSettingIsNamedAndKeepsItsDefaultWhileTheOthersCount(string what, string broken, string logged)
    {
        var dir = Directory.CreateTempSubdirectory("swirl-settings").FullName;
        try
        {
            foreach (bool bom in new[] { false, true })
            {
                File.WriteAllBytes(Path.Combine(dir, DesktopSettings.FileName), Bytes("{ " + Good + ", " + broken + " }", bom));
                var log = new RecordingLogSink();
                var s = DesktopSettings.Load(dir, log);
                Assert.Equal("vivo", s.Channel);
                Assert.False(s.IsReady("banner"));
                Assert.Equal("0", s.CustomSwitch["vlogo"]);
                Assert.Equal(2f, s.RewardedSeconds);
                Assert.True(s.IsReady("gold_mfzs"));
                var warning = Assert.Single(log.Entries);
                Assert.True(warning.Message.Contains(logged), $"{what}: {warning.Message}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AFileWithAByteOrderMarkReadsAsWithout()
    {
        var dir = Directory.CreateTempSubdirectory("swirl-settings").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, DesktopSettings.FileName), Bytes("{ " + Good + ", \"adsReady\": false }", bom: true));
            var log = new RecordingLogSink();
            var s = DesktopSettings.Load(dir, log);
            Assert.Equal(("vivo", 2f, false), (s.Channel, s.RewardedSeconds, s.AdsReady));
            Assert.Empty(log.Entries);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("\u00FF", "could not be read")]
    [InlineData("", "could not be read")]
    public void AFileThatIsNoObjectGivesTheDefaults(string text, string logged)
    {
        var dir = Directory.CreateTempSubdirectory("swirl-settings").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, DesktopSettings.FileName), Bytes(text, bom: false));
            var log = new RecordingLogSink();
            var s = DesktopSettings.Load(dir, log);
            Assert.Null(s.Channel);
            Assert.Equal(5f, s.RewardedSeconds);
            Assert.Contains(logged, Assert.Single(log.Entries).Message);

            File.WriteAllBytes(Path.Combine(dir, DesktopSettings.FileName), new byte[SettingsFile.MaxFileBytes + 1]);
            Assert.Contains("is not read", DesktopSettings.Load(dir, log).Channel ?? log.Entries[^1].Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
