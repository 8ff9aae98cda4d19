using System.Formats.Nrbf;
using Data;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>data.bin and its scene component as the game meets them at start-up.</summary>
public class DataFileGameTests
{
    [Theory]
    [InlineData("oppo", true)]
    [InlineData("desktop", false)]
    [InlineData("vivo", false)]
    public void TheSceneCreatesTheFileAndKeepsMoreGamesForOppoBuildsOnly(string channel, bool moreGames)
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Services.Channel = channel;
        Content.Register(host.World);
        host.Start();
        host.Step();

        var manager = host.World.FindObjectsOfType<DataManager>(true).Single();
        Assert.Equal(channel == "oppo", manager.isOppoVer);
        Assert.Equal(moreGames, gameManager.Instance!.G_GengDuoJingCai.activeSelf);
        Assert.Equal("btnMoreGame", gameManager.Instance.G_GengDuoJingCai.name);
        var root = NrbfDecoder.DecodeClassRecord(File.OpenRead(Path.Combine(host.World.PersistentDataPath, "data.bin")));
        Assert.True(root.TypeNameMatches(typeof(SaveDatas)));
        Assert.Same(gameManager.Instance.DataController, gameManager.Instance.dataController);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AGameWithABrokenFileStartsAndPlays()
    {
        string dir = Path.Combine(Path.GetTempPath(), "swirl-databin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "data.bin"), DataFileWriter.Encode(new SaveDatas())[..25]);
            using var f = new GameFixture(dir).Start();
            Assert.Equal(1, f.Gm.level);
            Assert.Contains(f.Host.Log.Messages(LogLevel.Error), e => e.StartsWith("data.bin cannot be decoded", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(dir, "data.bin.corrupt")));
            Assert.Empty(f.Gm.DataController.saveDatas.gameData.MeshTable!);

            // The next scene load reads the fresh file without complaint.
            f.Host.Log.Clear();
            f.Reload();
            Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
