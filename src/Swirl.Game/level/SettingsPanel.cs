using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The settings panel of the home screen: music and sound on or off and their volumes, the haptic shake, the
/// caption language, the window's size and full screen. Every change takes effect at once; the host keeps the
/// settings. A new caption language rebuilds the scene (the home screen, where nothing is lost) and the panel
/// opens again in the new language.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    static readonly WorldLocal<bool> _reopenAfterLoad = new();

    /// <summary>Set while the scene reloads for a new caption language, so the new scene opens the panel again.</summary>
    public static bool reopenAfterLoad { get => _reopenAfterLoad.Value; set => _reopenAfterLoad.Value = value; }

    public gameManager gm = null!;
    public Button musicToggle = null!, soundToggle = null!, hapticToggle = null!, fullScreenToggle = null!;
    public Slider musicSlider = null!, soundSlider = null!;
    public Button chineseBtn = null!, englishBtn = null!;
    public Button smallerBtn = null!, biggerBtn = null!;
    public Button aboutBtn = null!;
    /// <summary>The page of feedback, policies and the version, opened over this panel.</summary>
    public GameObject? aboutPanel;
    public Text sizeLabel = null!;
    public Color onColor, offColor, chosenColor, otherColor;
    /// <summary>The captions of the toggles: on, off.</summary>
    public string onText = "开", offText = "关";

    GameSettings? _settings;

    // Its own world's, whichever world is current.
    Platform Platform => gameObject.world!.Platform;
    GameSettings Settings => Platform.Settings;

    protected override void OnEnable()
    {
        _settings = Settings;
        _settings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_settings is not null) _settings.Changed -= Refresh;
        _settings = null;
    }

    public void Open()
    {
        if (gm) gm.HideMiniVideo();
        gameObject.SetActive(true);
    }

    public void Close()
    {
        if (aboutPanel) aboutPanel!.SetActive(false);
        gameObject.SetActive(false);
        if (gm && gm.CheckShowMiniVideo()) gm.ShowMiniVideo();
    }

    /// <summary>The about page takes this panel's place; its back button brings the panel back.</summary>
    public void OpenAbout()
    {
        if (aboutPanel is not { } about || !about) return;
        about.SetActive(true);
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Gives the panel its about page, whose back button returns here. The version label's ten taps open the debug
    /// dialog instead, and the about page makes way for it.
    /// </summary>
    public void LinkAbout(GameObject about)
    {
        aboutPanel = about;
        if (about.transform.Find("card/closeBtn")?.GetComponent<Button>() is { } back)
            back.onClick.AddListener(() => gameObject.SetActive(true));
    }

    public void ToggleMusic() => Settings.MusicOn = !Settings.MusicOn;
    public void ToggleSound() => Settings.SoundOn = !Settings.SoundOn;
    public void ToggleFullScreen() => Settings.FullScreen = !Settings.FullScreen;

    // Moving a volume switches its sound on: a player who turns it up wants to hear it.
    public void SetMusicVolume(float v)
    {
        Settings.MusicVolume = v;
        if (v > 0f) Settings.MusicOn = true;
    }

    public void SetSoundVolume(float v)
    {
        Settings.SoundVolume = v;
        if (v > 0f) Settings.SoundOn = true;
    }

    public void ToggleHaptic()
    {
        if (gm) gm.toggleHaptic();
        Refresh();
    }

    /// <summary>Captions in Chinese or English: the scene is built again in that language.</summary>
    public void SetChinese(bool chinese)
    {
        if (chinese && !(gameObject.world?.ChineseTextAvailable ?? true)) return;
        if (Settings.ChineseCaptions == chinese) return;
        Settings.ChineseCaptions = chinese;
        reopenAfterLoad = true;
        // The banner outlives scene loads; the new scene opens it again, captioned in the new language.
        Platform.Services.CloseAd("banner");
        SceneManager.LoadScene();
    }

    /// <summary>The next offered window size up (+1) or down (-1) from the window's size now.</summary>
    public void StepWindowSize(int direction)
    {
        var s = Settings;
        var sizes = s.WindowSizes;
        if (sizes.Count == 0 || s.FullScreen) return;
        WindowSize? next = direction > 0
            ? sizes.Where(z => z.Height > s.Window.Height).Cast<WindowSize?>().FirstOrDefault()
            : sizes.Where(z => z.Height < s.Window.Height).Cast<WindowSize?>().LastOrDefault();
        if (next is { } size) s.Window = size;
    }

    public void Refresh()
    {
        var s = Settings;
        Show(musicToggle, s.MusicOn);
        Show(soundToggle, s.SoundOn);
        Show(hapticToggle, Platform.Store.Exists("haptic"));
        Show(fullScreenToggle, s.FullScreen);
        if (musicSlider) musicSlider.SetValueWithoutNotify(s.MusicVolume);
        if (soundSlider) soundSlider.SetValueWithoutNotify(s.SoundVolume);

        bool canChinese = gameObject.world?.ChineseTextAvailable ?? true;
        bool chinese = s.ChineseCaptions && canChinese;
        Paint(chineseBtn, chinese ? chosenColor : otherColor);
        Paint(englishBtn, chinese ? otherColor : chosenColor);
        if (chineseBtn) chineseBtn.interactable = canChinese;

        bool sizable = s.WindowSizes.Count > 0;
        if (sizeLabel) sizeLabel.text = sizable ? s.Window.ToString() : "—";
        if (smallerBtn) smallerBtn.interactable = sizable && !s.FullScreen && s.WindowSizes.Any(z => z.Height < s.Window.Height);
        if (biggerBtn) biggerBtn.interactable = sizable && !s.FullScreen && s.WindowSizes.Any(z => z.Height > s.Window.Height);
        if (fullScreenToggle) fullScreenToggle.interactable = sizable;
        if (aboutBtn) aboutBtn.gameObject.SetActive(aboutPanel is { } about && about);
    }

    void Show(Button toggle, bool on)
    {
        if (!toggle) return;
        Paint(toggle, on ? onColor : offColor);
        if (toggle.transform.Find("Text")?.GetComponent<Text>() is { } label) label.text = on ? onText : offText;
    }

    static void Paint(Button b, Color c)
    {
        if (b && b.image is { } img) img.color = c;
    }
}

/// <summary>The home screen's settings button; after a reload for a new caption language it opens the panel again.</summary>
public sealed class SettingsButton : Behaviour
{
    public SettingsPanel panel = null!;

    protected override void Start()
    {
        if (!SettingsPanel.reopenAfterLoad) return;
        SettingsPanel.reopenAfterLoad = false;
        // The banner was closed for its captions; it comes back in the new language at once, not 3 s later.
        if (panel && panel.gm) panel.gm.OpenBanner();
        StartCoroutine(OpenAfterStartUp());
    }

    // A frame later, once the home screen's own start-up (which shows the mini-video advert) is done.
    System.Collections.IEnumerator OpenAfterStartUp()
    {
        yield return null;
        if (panel) panel.Open();
    }
}
