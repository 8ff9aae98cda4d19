using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The lucky draw in the game's own scene: the wheel's sectors and art, the spins and their costs, the daily advert spins.</summary>
public sealed class EconomyLuckyDrawTests : IDisposable
{
    HeadlessHost _host = null!;
    readonly ManualClock _clock = new() { Now = new DateTimeOffset(2026, 3, 10, 1, 0, 0, TimeSpan.Zero) };

    DateTime LocalNow => _clock.GetLocalNow().DateTime;

    void Later(double hours) => _clock.Now = _clock.Now.AddHours(hours);

    public void Dispose() => _host?.Dispose();

    gameManager Gm => gameManager.Instance!;
    LuckyDraw Draw => Gm.objSpinPanel.GetComponent<LuckyDraw>()!;

    void Launch(double stars = 0, bool advertReady = true, Action<KeyValueStore>? seed = null) => _host = HomeScreen.Launch(h =>
    {
        h.World.Platform.Clock = _clock;
        h.Store.Save("star", stars);
        seed?.Invoke(h.Store);
        h.Services.SetReady("rotary_mfzs", advertReady);
    });

    void Reload() => _host.Reload();

    void OpenWheel()
    {
        Assert.True(_host.ClickButton(GameObject.Find("turnTableBtn")!.GetComponent<Button>()!));
        Assert.True(Gm.objSpinPanel.activeSelf);
    }

    void SpinToTheEnd() => Assert.True(_host.RunUntil(() => !Draw.IsSpinning, 60 * 10));

    void TakePrize() => Assert.True(_host.ClickButton(Draw._rewardPanel.Find("card/okBtn")!.GetComponent<Button>()!));

    /// <summary>The sector index the log says the last spin chose.</summary>
    int LastTarget() => int.Parse(_host.Log.Messages().Last(m => m.StartsWith("targetIndex ", StringComparison.Ordinal))["targetIndex ".Length..]);

    static float Resting(Transform point)
    {
        float a = point.localEulerAngles.Z % 360f;
        return a < 0f ? a + 360f : a;
    }

    [Theory]
    [InlineData(new float[] { 30, 60, 80, 95, 100 }, new[] { 0, 29, 30, 59, 60, 79, 80, 94, 95, 99 }, new[] { 0, 0, 1, 1, 2, 2, 3, 3, 4, 4 })]
    [InlineData(new float[] { 30, 60, 80, 90 }, new[] { 89, 90, 99 }, new[] { 3, 0, 0 })]
    public void TheDrawPicksTheFirstSectorWhoseCumulativeThresholdIsAboveIt(float[] thresholds, int[] draws, int[] sectors)
    {
        Launch();
        Draw._luckyDrawSettings = [.. thresholds.Select(t => new LuckyDrawSettings { Prop = t })];
        Assert.Equal(sectors, draws.Select(Draw.GetRandomIndex));
    }

    [Fact]
    public void EverySectorStopsOnItsOwnPartOfTheWheelPicture()
    {
        Launch();
        var settings = Draw._luckyDrawSettings;
        Assert.Equal(LuckyDrawBook.SlotCount, settings.Count);
        Assert.Equal([.. settings.Select(s => s.Prop).Order()], settings.Select(s => s.Prop));
        Assert.Equal(100f, settings[^1].Prop);

        var wheel = Draw._point.parent!.Find("wheel")!;
        var texture = wheel.GetComponent<Image>()!.sprite!.texture;
        for (int i = 0; i < settings.Count; i++)
        {
            var s = settings[i];
            int slot = LuckyDrawBook.Sectors[i].slot;
            foreach (float angle in new[] { s.Angel1, (s.Angel1 + s.Angel2) / 2f, s.Angel2 })
            {
                // The pointer at rest points up and turns counter-clockwise.
                float a = (90f + angle) * VectorMath.Deg2Rad;
                var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.5f;
                var pixel = texture.GetPixel((int)((at.X + 1f) / 2f * texture.width), (int)((at.Y + 1f) / 2f * texture.height));
                var expected = LuckyDrawBook.SlotColors[slot];
                Assert.True(MathF.Abs(pixel.r - expected.r * 0.94f) < 0.04f && MathF.Abs(pixel.g - expected.g * 0.94f) < 0.04f && MathF.Abs(pixel.b - expected.b * 0.94f) < 0.04f,
                    $"sector {i} at {angle}° shows {pixel}, not the colour of slot {slot}");
            }
            // Its prize is drawn inside it.
            var icon = wheel.Find("slot" + slot)!.localPosition;
            float iconAngle = (MathF.Atan2(icon.Y, icon.X) * VectorMath.Rad2Deg - 90f + 360f) % 360f;
            Assert.InRange(iconAngle, s.Angel1, s.Angel2);
        }
    }

    [Theory]
    [InlineData(false, 7)]
    [InlineData(false, 123)]
    [InlineData(true, 7)]
    public void TheFirstSpinLandsOnTheThirdSectorAndTheNextOneOnTheDraw(bool advert, int seed)
    {
        Launch(stars: 6);
        OpenWheel();
        Rand.InitState(seed);
        Assert.True(_host.ClickButton(advert ? Draw._btnVideo : Draw._btnStar));
        Assert.False(Draw._btnClose.interactable);
        SpinToTheEnd();

        Assert.Equal(2, LastTarget());
        Assert.InRange(Resting(Draw._point), Draw._luckyDrawSettings[2].Angel1, Draw._luckyDrawSettings[2].Angel2);
        Assert.False(_host.Store.Load("FirstSpin", true));
        Assert.Equal(advert ? 6.0 : 3.0, Gm.star);
        Assert.Equal(advert ? 1 : 0, _host.Store.Load("FreeSpinTimes", -1));
        // The epic cone was won: unlocked, equipped, its picture large in the pop-up.
        int cone = _host.Store.Load("equippedCone", -1);
        Assert.InRange(cone, 18, 26);
        Assert.Contains(cone, _host.Store.Load("unlockedCones", new List<int>())!);
        Assert.True(Draw._rewardPanel.gameObject.activeSelf);
        Assert.False(Draw._rewardImage.gameObject.activeSelf);
        Assert.Equal(1, Draw._objParent.childCount);
        Assert.Equal(new Vector3(8f), Draw._objParent.GetChild(0).localScale);
        Assert.Equal("", Draw._rewardText.text);

        TakePrize();
        _host.Step();
        Assert.Equal(0, Draw._objParent.childCount);
        Assert.False(Draw._rewardPanel.gameObject.activeSelf);

        // The second spin takes the draw made at its start.
        var probe = new GameRandom { state = Rand.state };
        int expected = Draw.GetRandomIndex(probe.Range(0, 100));
        Draw.ClickStarSpin();
        SpinToTheEnd();
        Assert.Equal(expected, LastTarget());
        Assert.InRange(Resting(Draw._point), Draw._luckyDrawSettings[expected].Angel1, Draw._luckyDrawSettings[expected].Angel2);
    }

    [Fact]
    public void AGemSectorPaysItsAmountAndAnEpicSectorPaysGemsOnceEveryEpicConeIsOwned()
    {
        Launch(seed: s =>
        {
            s.Save("firstTime", "done");
            s.Save("unlockedCones", Enumerable.Range(0, 27).ToList());
            s.Save("FirstSpin", false);
        });
        OpenWheel();
        Draw.Reward(Draw._luckyDrawSettings.Single(x => x.RewardType == LuckyDrawRewardType.ModelOrDimaond));
        Assert.Equal(100.0, Gm.gem);
        Assert.Same(Draw._rewardSprite[4], Draw._rewardImage.sprite);
        Assert.Equal(new Vector2(Draw._rewardSprite[4].rect.width, Draw._rewardSprite[4].rect.height), Draw._rewardImage.rectTransform.sizeDelta);
        Assert.Equal(Captions.Pick("钻石 +", "Gems +") + "100", Draw._rewardText.text);

        Draw.Reward(Draw._luckyDrawSettings.Single(x => x.RewardType == LuckyDrawRewardType.Diamond3));
        Assert.Equal(150.0, Gm.gem);
        Assert.Same(Draw._rewardSprite[2], Draw._rewardImage.sprite);
        Assert.Equal(0, Draw._objParent.childCount);
    }

    [Fact]
    public void ThreeAdvertSpinsADayAndThenTheButtonHides()
    {
        Launch(seed: s => s.Save("FirstSpin", false));
        OpenWheel();
        foreach (int left in new[] { 3, 2, 1 })
        {
            Assert.True(Draw._btnVideo.gameObject.activeSelf);
            Assert.Equal($"<color=red>{left}</color>/3", Draw._txtFreeTimes.text);
            Assert.True(_host.ClickButton(Draw._btnVideo));
            SpinToTheEnd();
            TakePrize();
        }
        Assert.Equal(3, _host.Store.Load("FreeSpinTimes", 0));
        Assert.False(Draw._btnVideo.gameObject.activeSelf);

        // The next day's first set-up gives them back.
        Later(25);
        Reload();
        OpenWheel();
        Assert.True(Draw._btnVideo.gameObject.activeSelf);
        Assert.Equal("<color=red>3</color>/3", Draw._txtFreeTimes.text);
    }

    [Fact]
    public void WithTheAdvertSpinsUsedUpTheStarSpinTakesTheMiddle()
    {
        Launch(seed: s => s.Save("FirstSpin", false));
        OpenWheel();
        var star = Draw._btnStar.GetRectTransform();
        var video = Draw._btnVideo.GetRectTransform();
        float middle = star.parent!.GetRectTransform().GetScreenRect().x + star.parent!.GetRectTransform().GetScreenRect().width / 2f;
        float Centre(RectTransform rt) => rt.GetScreenRect().x + rt.GetScreenRect().width / 2f;
        float starAt = Centre(star), videoAt = Centre(video);
        Assert.True(starAt < middle && videoAt > middle);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(_host.ClickButton(Draw._btnVideo));
            SpinToTheEnd();
            TakePrize();
        }
        _host.Step();
        Assert.False(Draw._btnVideo.gameObject.activeSelf);
        Assert.Equal(middle, Centre(star), 1);

        // The next day both are back where they were.
        Later(25);
        Reload();
        OpenWheel();
        _host.Step();
        Assert.Equal(starAt, Centre(Draw._btnStar.GetRectTransform()), 1);
        Assert.Equal(videoAt, Centre(Draw._btnVideo.GetRectTransform()), 1);
    }

    [Theory]
    [InlineData(AdResult.Failed)]
    [InlineData(AdResult.NotReady)]
    public void AnAdvertSpinWhoseAdvertDoesNotPayCostsAndSpinsNothing(AdResult result)
    {
        Launch();
        OpenWheel();
        _host.Services.SetResult("rotary_mfzs", result);
        _host.ClickButton(Draw._btnVideo);
        _host.RunFrames(5);
        Assert.False(Draw.IsSpinning);
        Assert.Equal(0, _host.Store.Load("FreeSpinTimes", -1));
        Assert.DoesNotContain(_host.Log.Messages(), m => m.StartsWith("targetIndex", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(23.0, 3)]
    [InlineData(25.0, 0)]
    public void TheAdvertSpinsComeBackOnlyAfterADayBetweenTwoSetUps(double hours, int used)
    {
        Launch(seed: s => s.Save("FreeSpinTimes", 3));
        // The first set-up of an install starts the count afresh.
        Assert.Equal(0, _host.Store.Load("FreeSpinTimes", -1));
        _host.Store.Save("FreeSpinTimes", 3);
        Later(hours);
        Reload();
        Assert.Equal(used, _host.Store.Load("FreeSpinTimes", -1));
        Assert.Equal(LocalNow, _host.Store.Load("Date", DateTime.MinValue));

        // The check's time moves with every set-up: 23 more hours are not a day since the last one.
        _host.Store.Save("FreeSpinTimes", 3);
        Later(23);
        Reload();
        Assert.Equal(3, _host.Store.Load("FreeSpinTimes", -1));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void TheStarSpinNeedsThreeStars(double stars, bool enough)
    {
        Launch(stars);
        OpenWheel();
        Assert.Equal(enough, Draw._btnStar.interactable);
        Assert.Equal(enough ? Color.white : Color.red, Draw._txtStarNeeds.color);
    }

    // The line under the buttons speaks of free spins only while the advert spin is offered.
    [Theory]
    [InlineData(0, true, "每天可免费抽奖3次")]
    [InlineData(0, false, "3颗星星抽一次, 每过一关得1颗")]
    [InlineData(3, false, "3颗星星抽一次")]
    public void TheRuleLineSaysHowASpinCanBeHadNow(double stars, bool advertReady, string rule)
    {
        Launch(stars, advertReady);
        OpenWheel();
        Assert.Equal(advertReady, Draw._btnVideo.gameObject.activeSelf);
        Assert.Equal(rule, Draw._txtRule!.text);
    }

    [Theory]
    [InlineData(3, 0, false, true)]
    [InlineData(2, 2, true, true)]
    [InlineData(2, 3, true, false)]
    [InlineData(2, 0, false, false)]
    public void TheWheelButtonBreathesWhileASpinCanBeHad(double stars, int used, bool ready, bool breathing)
    {
        var lastCheck = LocalNow;
        Later(0.02);
        Launch(stars, ready, s =>
        {
            s.Save("Date", lastCheck);
            s.Save("FreeSpinTimes", used);
        });
        Assert.Equal(breathing, Gm.sequence!.IsPlaying());
        if (breathing) return;
        Assert.Equal(Vector3.One, Gm.turnTableBtn.localScale);
        // A stopped breath stays stopped until the next set-up, even when stars come.
        Gm.addStar(5);
        Assert.False(Gm.sequence.IsActive());
        Reload();
        Assert.True(Gm.sequence!.IsPlaying());
    }

    [Fact]
    public void TheSlowDownRunsOnRealTimeAndComesToRestWhileTheGameIsHeld()
    {
        Launch(stars: 3);
        OpenWheel();
        Draw.ClickStarSpin();
        // The constant-speed phase holds with the game.
        _host.RunFrames(10);
        Time.timeScale = 0f;
        float held = Resting(Draw._point);
        _host.RunFrames(30);
        Assert.Equal(held, Resting(Draw._point));
        Time.timeScale = 1f;
        Assert.True(_host.RunUntil(() => Tweens.IsTweening(Draw._point), 60 * 3));

        Time.timeScale = 0f;
        float turned = 0f, last = Draw._point.localEulerAngles.Z, biggest = 0f;
        int frames = 0;
        while (Draw.IsSpinning && frames++ < 60 * 5)
        {
            _host.Step();
            float now = Draw._point.localEulerAngles.Z;
            float step = ((now - last) % 360f + 360f) % 360f;
            biggest = MathF.Max(biggest, step);
            turned += step;
            last = now;
        }
        Assert.False(Draw.IsSpinning);
        Assert.InRange(frames, 170, 190);
        Assert.True(turned > 720f, $"turned {turned}°");
        Assert.True(biggest < 25f, $"a frame jumped {biggest}°");
        Assert.True(Draw._rewardPanel.gameObject.activeSelf);
        Time.timeScale = 1f;
    }

    [Fact]
    public void ANewWheelTurnsThreeTimesAtTenDegreesASecondBeforeItSlows()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        host.Start();
        var go = new GameObject("wheel");
        var draw = go.AddComponent<LuckyDraw>();
        draw._point = new GameObject("point").transform;
        Assert.Equal((3, 1, 1, 10, 3f), (draw.InitSpinTurns, draw.SlowDownTurnsMin, draw.SlowDownTurnsMax, draw.RotateSpeed, draw.SlowTime));
        var spin = draw.StartCoroutine(draw.Spin(new LuckyDrawSettings { Angel1 = 10f, Angel2 = 20f }));
        host.RunSeconds(107.5f);
        Assert.False(Tweens.IsTweening(draw._point));
        host.RunSeconds(1f);
        Assert.True(Tweens.IsTweening(draw._point));
        host.RunSeconds(3.2f);
        Assert.True(spin!.IsDone);
        Assert.InRange(Resting(draw._point), 10f, 20f);
    }

    [Fact]
    public void TheDevelopmentKeySpinsForFreeOnlyAfterTheDebugPageAndNeverTwiceAtOnce()
    {
        // Every epic cone owned, so whatever the wheel lands on pays gems.
        Launch(stars: 0, seed: s =>
        {
            s.Save("FirstSpin", false);
            s.Save("firstTime", "done");
            s.Save("unlockedCones", Enumerable.Range(0, 27).ToList());
        });
        OpenWheel();
        void PressT()
        {
            _host.KeyDown(Key.T);
            _host.Step();
            _host.KeyUp(Key.T);
        }
        PressT();
        SpinToTheEnd();
        Assert.DoesNotContain(_host.Log.Messages(), m => m.StartsWith("targetIndex", StringComparison.Ordinal));
        Assert.Equal(0.0, Gm.gem);

        _host.World.AllObjects.Select(o => o.GetComponent<ZebDebugDialog>()).First(z => z is not null)!.BtnClick();
        PressT();
        _host.RunFrames(20);
        PressT();
        SpinToTheEnd();
        Assert.Single(_host.Log.Messages(), m => m.StartsWith("targetIndex", StringComparison.Ordinal));
        Assert.Equal(0.0, Gm.star);
        Assert.True(Gm.gem > 0);
    }

    [Fact]
    public void TheCountersComeInFrontWhileTheWheelShowsAndTheSmallAdvertReturnsAfter()
    {
        Launch();
        OpenWheel();
        Assert.Equal(1, Gm.gemCanvas.sortingOrder);
        Assert.False(Gm.miniVideo.gameObject.activeSelf);
        _host.ClickButton(Draw._btnClose);
        Assert.False(Gm.objSpinPanel.activeSelf);
        Assert.Equal(0, Gm.starCanvas.sortingOrder);
        Assert.True(Gm.miniVideo.gameObject.activeSelf);
    }
}
