using Swirl.Engine;

namespace Swirl.Game;

// The level's heads-up display lives in its own class; the controller's names hand on to it.
public partial class gameManager
{
    LevelHud? _hud;

    /// <summary>The heads-up display, made on first use with this world's haptics.</summary>
    internal LevelHud Hud => _hud ??= new LevelHud(Platform.Current.Haptics);

    public Text levelLabel { get => Hud.LevelLabel; set => Hud.LevelLabel = value; }
    public Image levelProgressBar { get => Hud.ProgressBar; set => Hud.ProgressBar = value; }
    public Transform[] stars { get => Hud.Stars; set => Hud.Stars = value; }
    public Canvas starCanvas { get => Hud.StarCanvas; set => Hud.StarCanvas = value; }
    public Canvas moneyCanvas { get => Hud.MoneyCanvas; set => Hud.MoneyCanvas = value; }
    public Canvas gemCanvas { get => Hud.GemCanvas; set => Hud.GemCanvas = value; }
    public GameObject[] tutorial { get => Hud.Hints; set => Hud.Hints = value; }
}
