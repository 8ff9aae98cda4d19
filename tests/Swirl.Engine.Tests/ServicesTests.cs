/*
 * Checks the recording fakes that stand in for ads, remote settings, analytics and haptics, and
 * how a world hands them to the game. Most tests set up a fake, call it as the game would, then
 * compare its recorded lists with the expected values in order. The last test works through two
 * HeadlessHost instances instead, and swaps implementations on a world's Platform to see that
 * Platform.Current and the host's typed properties follow. QuietServices serves there as an
 * IServices that is not a FakeServices.
 */
namespace Swirl.Engine.Tests;

public class ServicesTests
{
    /// <summary>
    /// Readiness is decided before the configured outcome: the two rows with ready false expect
    /// NotReady whatever result was set.
    /// </summary>
    [Theory]
    [InlineData(true, AdResult.Success, AdResult.Success)]
    [InlineData(true, AdResult.Failed, AdResult.Failed)]
    [InlineData(false, AdResult.Success, AdResult.NotReady)]
    [InlineData(false, AdResult.Failed, AdResult.NotReady)]
    public void AnOpenedAdReportsItsOutcomeOnceAndOnlyForItsPlacement(bool ready, AdResult configured, AdResult expected)
    {
        var fake = new FakeServices();
        fake.SetReady("gold_mfzs", ready);
        fake.SetResult("gold_mfzs", configured);

        var got = new List<AdResult>();
        fake.OpenAd("gold_mfzs", got.Add);
        // Opened without a callback, this ad is listed in OpenedAds but adds nothing to
        // DeliveredResults, which is why two openings leave a single outcome.
        fake.OpenAd("gold_mfzs");
        Assert.Equal(new[] { expected }, got);
        Assert.Equal(new[] { ("gold_mfzs", expected) }, fake.DeliveredResults);
        Assert.Equal(new[] { "gold_mfzs", "gold_mfzs" }, fake.OpenedAds);

        // Other placements follow the defaults.
        Assert.Equal(ready, fake.IsAdReady("gold_mfzs"));
        // Nothing was configured for this placement, so it shows the defaults: ready, and ending
        // in Success.
        Assert.True(fake.IsAdReady("home_mfzs"));
        fake.OpenAd("home_mfzs", got.Add);
        Assert.Equal(AdResult.Success, got[^1]);
    }

    [Fact]
    public void HeldOutcomesArriveLaterInTheOrderTheAdsWereOpened()
    {
        // With HoldResults set, OpenAd queues the outcome instead of calling back at once, which
        // lets a test look at the state while an ad is still open.
        var fake = new FakeServices { HoldResults = true };
        fake.SetReady("rotary_mfzs", false);
        var got = new List<string>();
        fake.OpenAd("skin_mfzs", r => got.Add("skin " + r));
        fake.OpenAd("rotary_mfzs", r => got.Add("rotary " + r));
        // No callback, so nothing is held for it: the delivery below counts 2, not 3.
        fake.OpenAd("banner");
        Assert.Empty(got);

        Assert.Equal(2, fake.DeliverHeldResults());
        Assert.Equal(new[] { "skin Success", "rotary NotReady" }, got);
        // Delivering empties the queue, so a second call finds nothing and no callback runs twice.
        Assert.Equal(0, fake.DeliverHeldResults());
    }

    [Fact]
    public void NativeAdsShowInTheirAreaOnceReadyUntilClosed()
    {
        var fake = new FakeServices();
        var area = new RectTransform();
        fake.SetReady("mini_video", false);
        fake.SetReady("load_msg", false);

        // Both ads are opened while not ready. This call leaves a request waiting for readiness,
        // the next one is dropped if the ad cannot show at once.
        fake.OpenNativeAdWhenReady(area, "mini_video");
        fake.OpenNativeAd(area, "load_msg");
        Assert.False(fake.IsShowing("mini_video"));

        fake.SetReady("mini_video", true);
        fake.SetReady("load_msg", true);
        // No second open call is needed: turning the placement ready is what brings the waiting ad
        // up.
        Assert.True(fake.IsShowing("mini_video"));
        Assert.Same(area, fake.NativeAreas["mini_video"]);
        Assert.False(fake.IsShowing("load_msg")); // "now" does not wait

        fake.CloseAd("mini_video");
        // Using the same area for another ad must not bring back the closed one, although
        // mini_video is still marked ready.
        fake.OpenNativeAdWhenReady(area, "banner_native");
        Assert.False(fake.IsShowing("mini_video"));
    }

    [Fact]
    public void EveryOperationIsRecordedInOrderWithItsArguments()
    {
        var fake = new FakeServices { Channel = "vivo", ExitDialogSupported = true };
        fake.RemoteConfig["Feedback"] = "mail us";
        // A key stored with null differs from a key that was not set: the first returns null, the
        // second throws.
        fake.RemoteConfig["Empty"] = null;
        fake.Switches["vlogo"] = "0";

        fake.OpenAd("level_win");
        fake.IsAdReady("dj_mfzs");
        fake.OpenNativeAd(new RectTransform(), "load_msg");
        fake.OpenNativeAdWhenReady(new RectTransform(), "mini_video");
        fake.CloseAd("banner");
        Assert.Equal("vivo", fake.GetChannelName());
        fake.SendCustomEvent("L_7", "关卡7");
        fake.SendCustomEvent("app_home_show");
        fake.SendLevelStarted("L_7");
        fake.SendLevelFinished("L_7", "");
        Assert.Equal("mail us", fake.GetRemoteConfigValue("Feedback"));
        Assert.Null(fake.GetRemoteConfigValue("Empty"));
        // The failing call still appears in the expected list below, so it is recorded even though
        // it throws.
        Assert.Throws<InvalidOperationException>(() => fake.GetRemoteConfigValue("Missing"));
        Assert.Equal("0", fake.GetCustomSwitch("vlogo"));
        // A switch that was not set reads as "1", so only an explicit value such as the "0" of
        // vlogo turns one off.
        Assert.Equal("1", fake.GetCustomSwitch("unset"));
        Assert.True(fake.IsExitDialogSupported());
        fake.OpenExitDialog(); fake.OpenMoreGames(); fake.OpenPrivacyPolicy(); fake.OpenUserAgreement();
        fake.ShowDebugDialog(); fake.QuitApplication();

        // The comparison covers order and arguments. Native ads are recorded by placement without
        // their area, an omitted event value leaves no argument, and an empty string passed on
        // purpose is kept as one. Setting the properties and dictionaries above adds no entry.
        Assert.Equal(new ServiceCall[]
        {
            new("OpenAd", "level_win"), new("IsAdReady", "dj_mfzs"), new("OpenNativeAd", "load_msg"),
            new("OpenNativeAdWhenReady", "mini_video"), new("CloseAd", "banner"), new("GetChannelName"),
            new("SendCustomEvent", "L_7", "关卡7"), new("SendCustomEvent", "app_home_show"),
            new("SendLevelStarted", "L_7"), new("SendLevelFinished", "L_7", ""),
            new("GetRemoteConfigValue", "Feedback"), new("GetRemoteConfigValue", "Empty"), new("GetRemoteConfigValue", "Missing"),
            new("GetCustomSwitch", "vlogo"), new("GetCustomSwitch", "unset"), new("IsExitDialogSupported"),
            new("OpenExitDialog"), new("OpenMoreGames"), new("OpenPrivacyPolicy"), new("OpenUserAgreement"),
            new("ShowDebugDialog"), new("QuitApplication"),
        }, fake.Calls);
        // The same two events as pairs of id and value; here the omitted value shows as null.
        Assert.Equal(new[] { ("L_7", (string?)"关卡7"), ("app_home_show", null) }, fake.CustomEvents);
    }

    [Fact]
    public void AnalyticsCallsAreRecordedInOrder()
    {
        var fake = new FakeAnalytics();
        Assert.False(fake.IsInitialized);
        fake.Initialize();
        fake.ProgressionEvent(ProgressionStatus.Start, "Level 7");
        fake.DesignEvent("ShopOpen");
        fake.DesignEvent("coins", 12.5);
        fake.ProgressionEvent(ProgressionStatus.Complete, "Level 7", "world 1");

        Assert.True(fake.IsInitialized);
        // Entries of different types share one list and are compared by value, so the order
        // between progression and design events is checked too. Initialize is itself the first
        // entry.
        Assert.Equal(new AnalyticsCall[]
        {
            new AnalyticsInitialize(), new AnalyticsProgression(ProgressionStatus.Start, "Level 7"), new AnalyticsDesign("ShopOpen"),
            new AnalyticsDesign("coins", 12.5), new AnalyticsProgression(ProgressionStatus.Complete, "Level 7", "world 1"),
        }, fake.Calls);
    }

    [Fact]
    public void HapticPulsesAreGivenOnlyWhileSwitchedOn()
    {
        var haptics = new FakeHaptics { Enabled = false };
        // Pulses are asked for through the interface, as game code would, and read back from the
        // fake.
        IHaptics h = haptics;
        h.Light(); h.Medium(); h.Heavy(); h.Success();
        Assert.Empty(haptics.Given);

        h.Enabled = true;
        h.Light(); h.Medium(); h.Heavy(); h.Success();
        // Exactly one round is present: pulses asked for while switched off are dropped, not saved
        // up until haptics are enabled.
        Assert.Equal(new[] { HapticPulse.Light, HapticPulse.Medium, HapticPulse.Heavy, HapticPulse.Success }, haptics.Given);
    }

    [Fact]
    public void EachWorldHasItsOwnPlatformAndTheHostSeesWhatTheGameSees()
    {
        // Using declarations are disposed in reverse order, so both hosts close before their data
        // folders go.
        using var dirA = new TempDataDir();
        using var dirB = new TempDataDir();
        using var a = new HeadlessHost(dataDir: dirA.Data);
        using var b = new HeadlessHost(dataDir: dirB.Data);
        // Two worlds exist here, so the one that Platform.Current should speak for is named
        // explicitly.
        b.World.MakeCurrent();
        Assert.Same(b.Services, Platform.Current.Services);
        Assert.Same(b.Haptics, Platform.Current.Haptics);
        Assert.Same(b.Analytics, Platform.Current.Analytics);
        Assert.Same(b.Store, Platform.Current.Store);
        Assert.NotSame(a.Services, b.Services);
        // The first host keeps its own store and folder although the other world is current.
        Assert.Equal(dirA.Data, a.Store.DataDirectory);

        // The desktop installs its own; the host's typed view then says plainly that it is not a fake.
        var mine = new FakeAnalytics();
        b.World.Platform.Analytics = mine;
        Assert.Same(mine, Platform.Current.Analytics);
        b.World.Platform.Services = new QuietServices();
        // The typed property throws rather than returning null, and its message names the type
        // found, so a test relying on the fake learns what replaced it.
        Assert.Contains("QuietServices", Assert.Throws<InvalidOperationException>(() => b.Services).Message);
        // Assigning null does not leave the slot empty: the next read gives a FakeServices again.
        b.World.Platform.Services = null;
        Assert.IsType<FakeServices>(Platform.Current.Services);
    }

    /// <summary>
    /// Does as little as the interface allows; the test needs only its type, which the host's typed
    /// property must refuse.
    /// </summary>
    sealed class QuietServices : IServices
    {
        /// <summary>
        /// Answers within the call, so a caller waiting for an outcome is not left hanging; a
        /// missing callback is skipped.
        /// </summary>
        public void OpenAd(string placement, Action<AdResult>? onResult = null) => onResult?.Invoke(AdResult.NotReady);
        public bool IsAdReady(string placement) => false;
        public void OpenNativeAd(RectTransform area, string placement) { }
        public void OpenNativeAdWhenReady(RectTransform area, string placement) { }
        public void CloseAd(string placement) { }
        public string GetChannelName() => "quiet";
        public void SendCustomEvent(string eventId, string? value = null) { }
        public void SendLevelStarted(string levelName) { }
        public void SendLevelFinished(string levelName, string extra) { }
        /// <summary>
        /// Has no settings, so every key is treated as the fake treats one that was not set: this
        /// throws, and a switch below reads "1".
        /// </summary>
        public string? GetRemoteConfigValue(string key) => throw new InvalidOperationException();
        public string GetCustomSwitch(string key) => "1";
        public bool IsExitDialogSupported() => false;
        public void OpenExitDialog() { }
        public void OpenMoreGames() { }
        public void OpenPrivacyPolicy() { }
        public void OpenUserAgreement() { }
        public void ShowDebugDialog() { }
        public void QuitApplication() { }
    }
}
