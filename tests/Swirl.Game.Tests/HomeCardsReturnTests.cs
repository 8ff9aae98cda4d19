using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The adverts of the home screen come back as soon as the screen they belong to is bare again.</summary>
public class HomeCardsReturnTests
{
    static Button Find(GameObject root, string path) => root.transform.Find(path)!.GetComponent<Button>()!;

    [Theory]
    [InlineData("coneShopBtn", "shop")]
    [InlineData("photoBtn", "photos")]
    [InlineData("galleryBtn", "gallery")]
    [InlineData("turnTableBtn", "wheel")]
    public void TheMiniVideoCardComesBackWhenAPanelOverTheHomeScreenCloses(string opener, string panel)
    {
        // The cohort that has the cone shop: a fresh install draws the one without it one time in ten.
        using var host = CreationSceneTests.Scene(h => h.Store.Save("cohort", "cohort_1"));
        var gm = gameManager.Instance!;
        var root = panel switch { "shop" => gm.objShopPanel, "photos" => gm.objPhotoPanel, "gallery" => gm.galleryPanel, _ => gm.objSpinPanel };
        Assert.True(gm.miniVideo.gameObject.activeSelf);
        Assert.True(host.ClickButton(Find(gm.menuPanel, opener)));
        Assert.True(root.activeSelf);
        Assert.False(gm.miniVideo.gameObject.activeSelf);
        host.RunSeconds(1f);
        Assert.False(gm.miniVideo.gameObject.activeSelf);

        host.Services.ClearCalls();
        Assert.True(host.ClickButton(Find(root, "card/closeBtn")));
        host.RunSeconds(0.25f);
        Assert.True(gm.miniVideo.gameObject.activeSelf);
        Assert.Equal(["mini_video"], host.Services.CallsOf("OpenNativeAdWhenReady").Select(c => c.Arg));
    }

    [Fact]
    public void TheCardStaysAwayWhileAPageOverTheHomeScreenIsStillOpenAndDuringALevel()
    {
        using var host = CreationSceneTests.Scene();
        var gm = gameManager.Instance!;
        var settings = host.World.AllObjects.Select(o => o.GetComponent<SettingsPanel>()).First(p => p is not null)!;
        settings.Open();
        settings.OpenAbout();
        host.RunSeconds(0.5f);
        Assert.False(gm.miniVideo.gameObject.activeSelf, "the about page covers the home screen");
        settings.aboutPanel!.SetActive(false);
        settings.gameObject.SetActive(true);
        host.Step();
        Assert.False(gm.miniVideo.gameObject.activeSelf, "back on the settings");
        settings.Close();
        host.RunSeconds(0.25f);
        Assert.True(gm.miniVideo.gameObject.activeSelf);

        host.KeyDown(Key.Alpha1);
        host.RunSeconds(0.5f);
        Assert.False(gm.miniVideo.gameObject.activeSelf);
    }

    [Fact]
    public void ANewCaptionLanguageBringsTheBannerBackAtOnce()
    {
        using var host = CreationSceneTests.Scene();
        host.RunSeconds(3.2f);
        var settings = host.World.AllObjects.Select(o => o.GetComponent<SettingsPanel>()).First(p => p is not null)!;
        host.Services.ClearCalls();
        settings.SetChinese(false);
        host.Step();
        host.Step();
        Assert.Equal(["banner"], host.Services.CallsOf("CloseAd").Select(c => c.Arg).Where(a => a == "banner"));
        Assert.Contains("banner", host.Services.OpenedAds);
    }
}
