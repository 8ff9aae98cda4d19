using Swirl.Engine;

namespace Swirl.Game;

// The level's heads-up display and the match panel's counters live in classes of their own; the controller's
// names hand on to them.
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

    MatchCounters? _match;

    /// <summary>The match panel's counters, made on first use with this world's haptics.</summary>
    internal MatchCounters Match => _match ??= new MatchCounters(Platform.Current.Haptics);

    public Transform[] matchStars { get => Match.Stars; set => Match.Stars = value; }
    public Image matchProgressBar { get => Match.ProgressBar; set => Match.ProgressBar = value; }
    public Text matchLabel { get => Match.Label; set => Match.Label = value; }
    public Text collectLabel { get => Match.CollectLabel; set => Match.CollectLabel = value; }
    public Text tripleCollectLabel { get => Match.TripleCollectLabel; set => Match.TripleCollectLabel = value; }
}
