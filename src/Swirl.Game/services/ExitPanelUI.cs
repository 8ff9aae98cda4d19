using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The game's own exit panel, for channels without an exit dialog of their own, and the flags of both exit
/// paths. The flags are shared by every panel and start false with each run of the game.
/// </summary>
public sealed class ExitPanelUI : Behaviour
{
    sealed class Flags { public bool isExistExitPanel, isGameExit, isExistExit; }
    static readonly WorldLocal<Flags> _flags = new(() => new Flags());

    /// <summary>The game's own exit panel exists.</summary>
    public static bool isExistExitPanel { get => _flags.Value.isExistExitPanel; set => _flags.Value.isExistExitPanel = value; }
    /// <summary>The channel's exit dialog was opened.</summary>
    public static bool isGameExit { get => _flags.Value.isGameExit; set => _flags.Value.isGameExit = value; }
    /// <summary>Set and cleared with <see cref="isGameExit"/>.</summary>
    public static bool isExistExit { get => _flags.Value.isExistExit; set => _flags.Value.isExistExit = value; }

    /// <summary>Leaves the game on the phone platform (which the desktop edition is); elsewhere only closes.</summary>
    public void Btn_Yes()
    {
        Close();
        if (Application.isMobilePlatform) gameObject.world!.Platform.Services.QuitApplication();
    }

    public void Btn_No()
    {
        Close();
        if (gameManager.Instance is { } gm && gm && gm.CheckShowMiniVideo()) gm.ShowMiniVideo();
    }

    public void Btn_Close() => Btn_No();

    void Close()
    {
        isExistExitPanel = false;
        // The pre-level offer holds the game paused under the panel; leaving the panel must not start it again.
        bool offerHolds = gameManager.Instance is { } gm && gm && gm.usePropPauseGame;
        Time.timeScale = offerHolds ? 0f : 1f;
        Destroy(gameObject);
    }
}

/// <summary>A plainer exit dialog: yes quits at once, cancel only hides the dialog. It keeps no flags.</summary>
public sealed class ExitPanel : Behaviour
{
    public void SureClick() => Application.Quit();

    public void CancleClick() => gameObject.SetActive(false);
}
