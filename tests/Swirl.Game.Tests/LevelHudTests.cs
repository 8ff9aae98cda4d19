using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The level's heads-up display, built on its own over a few scene objects.</summary>
public sealed class LevelHudTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LevelHud _hud;

    public LevelHudTests()
    {
        _hud = new LevelHud(_host.Haptics)
        {
            LevelLabel = Ui.CreateText("level", null, ""),
            Hints = [new GameObject("hint0"), new GameObject("hint1"), new GameObject("hint2")],
            Stars = [.. Enumerable.Range(0, 3).Select(Star)],
            StarCanvas = new GameObject("starCanvas").AddComponent<Canvas>(),
            MoneyCanvas = new GameObject("moneyCanvas").AddComponent<Canvas>(),
            GemCanvas = new GameObject("gemCanvas").AddComponent<Canvas>(),
        };
        foreach (var hint in _hud.Hints) hint.SetActive(false);
    }

    static Transform Star(int i)
    {
        var star = new GameObject("star" + i).transform;
        for (int c = 0; c < 2; c++)
        {
            var child = new GameObject("child" + c);
            child.transform.SetParent(star, false);
            child.SetActive(false);
        }
        return star;
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(11, true, false)]
    public void TheMatchHintShowsOnLevelOneOnly(int level, bool isactive, bool shown)
    {
        _hud.Hints[2].SetActive(!shown);
        _hud.ShowMatchHint(isactive, level);
        Assert.Equal(shown, _hud.Hints[2].activeSelf);
    }

    [Fact]
    public void CountersFollowTheOpeningPanelsOrder()
    {
        _hud.SetCounterSort(-1);
        Assert.Equal([-1, -1, -1], new[] { _hud.MoneyCanvas, _hud.GemCanvas, _hud.StarCanvas }.Select(c => c.sortingOrder));
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(11, false, true)]
    [InlineData(5, false, false)]
    public void OnlyLevelsOneAndElevenOpenWithTheirHint(int level, bool first, bool eleventh)
    {
        _hud.ShowLevelHint(level);
        Assert.Equal((first, eleventh), (_hud.Hints[0].activeSelf, _hud.Hints[1].activeSelf));
        _hud.ShowLevel(level, chinese: false);
        Assert.Equal("LEVEL " + level, _hud.LevelLabel.text);
    }

    [Fact]
    public void AStarAlreadyLitIsPassedOverAndEachCallLightsAtMostOne()
    {
        _hud.Stars[0].GetChild(0).gameObject.SetActive(true);
        var effects = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            _hud.LightNextStar(80f);
            effects.Add(_hud.Stars.Count(s => s.GetChild(1).gameObject.activeSelf));
            // The started effect lights its star.
            foreach (var s in _hud.Stars) if (s.GetChild(1).gameObject.activeSelf) s.GetChild(0).gameObject.SetActive(true);
        }
        Assert.Equal([1, 2, 2], effects);
        Assert.False(_hud.Stars[0].GetChild(1).gameObject.activeSelf);
        Assert.Equal(2, _host.Haptics.Given.Count(p => p == HapticPulse.Heavy));
    }
}
