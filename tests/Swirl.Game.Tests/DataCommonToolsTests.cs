using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public sealed class DataCommonToolsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _assets = Path.Combine(Path.GetTempPath(), "swirl-assets-" + Guid.NewGuid().ToString("N"));

    public DataCommonToolsTests()
    {
        Directory.CreateDirectory(_assets);
        _host.World.StreamingAssetsPath = _assets;
        _host.World.MakeCurrent();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_assets, true); } catch (IOException) { }
    }

    IEnumerable<string> Lines(LogLevel level) => _host.Log.Messages(level);

    [Fact]
    public void RandomStringsDrawOnlyFromTheirPool()
    {
        var digits = string.Concat(Enumerable.Range(0, 200).Select(_ => CommonTools.RandomNumbers(6)));
        Assert.Equal(1200, digits.Length);
        Assert.Equal("0123456789", string.Concat(digits.Distinct().Order()));

        Assert.Equal("", CommonTools.RandomString(0));
        Assert.Equal("", CommonTools.RandomString(-3));
        Assert.All(CommonTools.RandomString(300), c => Assert.True(char.IsAsciiLetter(c)));

        var custom = CommonTools.GetRandomString(200, false, false, false, false, "ab");
        Assert.Equal("ab", string.Concat(custom.Distinct().Order()));

        var special = CommonTools.GetRandomString(2000, false, false, false, true, "");
        Assert.Equal(32, special.Distinct().Count());
        Assert.All(special, c => Assert.True(c is > (char)0x20 and < (char)0x7F && !char.IsAsciiLetterOrDigit(c)));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, false)]
    [InlineData(101f, true)]
    public void ChancesAtTheEndsNeverOrAlwaysSucceed(float probability, bool always)
    {
        for (int i = 0; i < 500; i++) Assert.Equal(always, CommonTools.RandomProbability(probability));
    }

    [Theory]
    [InlineData("42", 42, null)]
    [InlineData("-7", -7, null)]
    [InlineData("4.5", 0, "string can't convert to int")]
    [InlineData("", 0, "string can't convert to int")]
    [InlineData("99999999999", 0, "string can't convert to int")]
    public void TextToIntLogsWhatItCannotRead(string text, int value, string? error)
    {
        Assert.Equal(value, CommonTools.StringConverInt(text));
        Assert.Equal(error is null ? [] : [error], Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("2.5", 2.5f, null)]
    [InlineData("-1e3", -1000f, null)]
    [InlineData("abc", 0f, "string can't convert to float")]
    public void TextToFloatLogsWhatItCannotRead(string text, float value, string? error)
    {
        Assert.Equal(value, CommonTools.StringConverFloat(text));
        Assert.Equal(error is null ? [] : [error], Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData(" true", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void OnlyTheWordTrueIsTrue(string text, bool value) => Assert.Equal(value, CommonTools.StringConverBool(text));

    [Fact]
    public void EnumNamesParseInAnyCaseAndAnythingElseThrows()
    {
        Assert.Equal(LogLevel.Warning, CommonTools.StringConvertEnum<LogLevel>("wARNING"));
        Assert.Throws<ArgumentException>(() => CommonTools.StringConvertEnum<LogLevel>("Loud"));
        Assert.Throws<ArgumentException>(() => CommonTools.StringConvertEnum<LogLevel>("7"));
    }

    [Theory]
    [InlineData("4,5", new[] { 4, 5 }, null, null)]
    [InlineData("12", null, "check the sign", null)]
    [InlineData("1,x,3", null, null, "xcan't parse to int")]
    [InlineData("1,,3", null, null, "can't parse to int")]
    public void SplittingNumbers(string text, int[]? numbers, string? warning, string? error)
    {
        Assert.Equal(numbers, CommonTools.SplitIntBySign(text, ','));
        Assert.Equal(warning is null ? [] : [warning], Lines(LogLevel.Warning));
        Assert.Equal(error is null ? [] : [error], Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("2024-03-01 23:00", "2024-03-02 06:00", false, false, 7.0)]
    [InlineData("2024-03-01 10:00", "2024-03-02 10:00", true, false, 24.0)]
    [InlineData("2024-03-01 01:00", "2024-03-01 23:30", false, true, 22.5)]
    [InlineData("2024-03-02 10:00", "2024-03-01 10:00", false, false, -24.0)]
    public void DaysAndHours(string before, string after, bool newDay, bool sameDay, double hours)
    {
        var b = DateTime.Parse(before, System.Globalization.CultureInfo.InvariantCulture);
        var a = DateTime.Parse(after, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(newDay, CommonTools.IsNewDay(b, a));
        Assert.Equal(sameDay, CommonTools.IsSameDay(b, a));
        Assert.Equal(hours, CommonTools.InverseHours(b, a), 6);
    }

    [Theory]
    [InlineData(75f, false, "01:15")]
    [InlineData(3725f, true, "01:02:05")]
    [InlineData(59.6f, false, "00:60")]
    [InlineData(0f, true, "00:00:00")]
    [InlineData(7322.4f, false, "02:02")]
    public void TimeText(float seconds, bool hasHour, string text) =>
        Assert.Equal(text, CommonTools.FloatToTimeFormat(seconds, hasHour));

    [Fact]
    public void VectorsCurvesAndColourText()
    {
        Assert.Equal(new Vector3(1, 9, 3), CommonTools.Vector3Y(new Vector3(1, 2, 3), 9));
        Assert.Equal(new Vector2(5, 2), CommonTools.Vector2X(new Vector2(1, 2), 5));
        var (p0, p1, p2) = (Vector3.Zero, new Vector3(1, 2, 0), new Vector3(2, 0, 0));
        Assert.Equal(p2, CommonTools.GetPoint(p0, p1, p2, 1.5f));
        Assert.Equal(p0, CommonTools.GetPoint(p0, p1, p2, -1f));
        Assert.Equal(new Vector3(1, 1, 0), CommonTools.GetPoint(p0, p1, p2, 0.5f));
        Assert.Equal(2f, CommonTools.GetAcceleratedSpeed(2f, 6f, 8f));
        Assert.Equal("<color=FF8000>hi</color>", CommonTools.ShowColorStr("hi", new Color(1f, 0.5f, 0f, 0.2f)));
    }

    [Fact]
    public void DiagnosticsLogWhatTheySay()
    {
        CommonTools.Log("ready", Color.red);
        CommonTools.ShowNullRefErrorLogs<Material?>(null, "flavour material");
        CommonTools.ShowNullRefErrorLogs("text", "never");
        var copy = CommonTools.CopyList(new List<int> { 3, 1 });
        Assert.Equal([3, 1], copy);
        Assert.Equal(["======> Quilbo ready"], Lines(LogLevel.Info));
        Assert.Equal(["Swirl.Engine.Material flavour material is null"], Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(1080, 1920, 972, 544, 54, 1049)]
    [InlineData(540, 960, 486, 272, 27, 524)]
    public void NativeBlockIsCentredAboveTheBottom(int w, int h, int sizeX, int sizeY, int x, int y)
    {
        _host.World.ScreenWidth = w;
        _host.World.ScreenHeight = h;
        Assert.Equal(new Vector2(sizeX, sizeY), CommonTools.GetNativeAdSize());
        Assert.Equal(new Vector2(x, y), CommonTools.GetNativeAdPos(1.7f));
        Assert.Equal([sizeX, sizeY, x, y], CommonTools.GetNativeAdPosAndSize());
    }

    [Fact]
    public void NativeBlockIsWorkedOutOnceAndKept()
    {
        _host.World.ScreenWidth = 1080;
        _host.World.ScreenHeight = 1920;
        Assert.Equal(new Vector2(54, 1049), CommonTools.NativeAdPos);
        _host.World.ScreenWidth = 540;
        Assert.Equal(new Vector2(972, 544), CommonTools.NativeAdSize);
        Assert.Equal(new Vector2(486, 272), CommonTools.GetNativeAdSize());

        // Kept by the world: another game, on this same thread, works out its own.
        using (var other = new HeadlessHost())
        {
            other.World.ScreenWidth = 540;
            other.World.ScreenHeight = 960;
            Assert.Equal(new Vector2(486, 272), CommonTools.NativeAdSize);
        }
        _host.World.MakeCurrent();
        Assert.Equal(new Vector2(972, 544), CommonTools.NativeAdSize);
    }

    [Fact]
    public void PackagedFilesAreReadByNameOrByPathInsideTheFolder()
    {
        File.WriteAllText(Path.Combine(_assets, "Feedback.txt"), "谢谢 thanks");
        Directory.CreateDirectory(Path.Combine(_assets, "texts"));
        File.WriteAllText(Path.Combine(_assets, "texts", "a.txt"), "A");

        Assert.Equal("谢谢 thanks", CommonTools.GetStrFromStreamAsset("Feedback.txt"));
        Assert.Equal("谢谢 thanks", CommonTools.GetStrFromStreamAsset(Application.streamingAssetsPath + "/Feedback.txt"));
        Assert.Equal("谢谢 thanks", CommonTools.GetStrFromStreamAsset(new Uri(Path.Combine(_assets, "Feedback.txt")).AbsoluteUri));
        Assert.Equal("A", CommonTools.GetStrFromStreamAsset("texts/../texts/a.txt"));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("missing.txt")]
    [InlineData("../outside.txt")]
    [InlineData("texts/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("http://example.invalid/Feedback.txt")]
    [InlineData("")]
    [InlineData("texts")]
    public void AnythingButAFileInsideTheFolderGivesEmptyTextAndAnError(string path)
    {
        Directory.CreateDirectory(Path.Combine(_assets, "texts"));
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_assets)!, "outside.txt"), "secret");
        Assert.Equal("", CommonTools.GetStrFromStreamAsset(path));
        Assert.Single(Lines(LogLevel.Error), m => m.StartsWith("GetStrFromStreamAsset: ", StringComparison.Ordinal));
    }

    /// <summary>The game ships no links: a link inside the folder, to a file or a folder, inside it or out, is refused, as is a FIFO.</summary>
    [Theory]
    [InlineData("link.txt", "file outside")]
    [InlineData("inner.txt", "file inside")]
    [InlineData("texts/a.txt", "folder outside")]
    [InlineData("fifo.txt", "fifo")]
    public async Task ALinkOrAFifoInTheFolderIsRefusedWithoutWaiting(string name, string planted)
    {
        var outside = Directory.CreateTempSubdirectory("swirl-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "a.txt"), "secret");
            File.WriteAllText(Path.Combine(_assets, "real.txt"), "ours");
            switch (planted)
            {
                case "file outside": File.CreateSymbolicLink(Path.Combine(_assets, name), Path.Combine(outside, "a.txt")); break;
                case "file inside": File.CreateSymbolicLink(Path.Combine(_assets, name), Path.Combine(_assets, "real.txt")); break;
                case "folder outside": Directory.CreateSymbolicLink(Path.Combine(_assets, "texts"), outside); break;
                case "fifo":
                    if (OperatingSystem.IsWindows()) Assert.Skip("Windows has no FIFOs");
                    using (var mk = System.Diagnostics.Process.Start("mkfifo", Path.Combine(_assets, name))) mk.WaitForExit();
                    break;
            }
            var read = Task.Run(() =>
            {
                _host.World.MakeCurrent();
                return CommonTools.GetStrFromStreamAsset(name);
            });
            Assert.Equal("", await read.WaitAsync(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
            Assert.Single(Lines(LogLevel.Error), m => m.StartsWith("GetStrFromStreamAsset: ", StringComparison.Ordinal));
        }
        finally { Directory.Delete(outside, true); }
    }
}
