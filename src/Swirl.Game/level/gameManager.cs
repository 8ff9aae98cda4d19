using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The game controller: the scene's references, the start-up of every scene load and the steps that tie the
/// panels together. Each concern's state and rules live in a class of their own (<see cref="Wallet"/>,
/// <see cref="LevelRound"/>, <see cref="LevelHud"/>, <see cref="MatchCounters"/>, <see cref="CreationStore"/>,
/// <see cref="GalleryStore"/> and the economy's records), made on first use with this world's services; the
/// controller's members of the same names hand on to them. Fields keep the scene's declaration order; internal
/// ones are the controller's own.
/// </summary>
public partial class gameManager : Behaviour
{
    public CreamDispenser dispenerScript;
    public levelConfig _levelConfig;
    public iceCreamConfig _iceCreamConfig;
    public Image targetImg;
    public GameObject menuPanel;
    public GameObject gamePanel;
    public GameObject matchPanel;
    public GameObject decorationPanel;
    public GameObject framePanel;
    public GameObject galleryPanel;
    public GameObject galleryDecorationPanel;
    public GameObject ratingPanel;
    public Image matchTargetImg;
    public Transform[] cones;
    public GameObject levelCompletedFx;
    public int testLvl;
    public Button hapticBtn;
    public GameObject[] decorateFx;
    public Camera galleryCam;
    public GameObject[] iceCreams;
    public GameObject[] decorations;
    public Transform galleryItemPrefab, galleryItemContainer;
    public Camera targetCam;
    public GameObject[] conePrefabs;
    public int[] proceduralFlavors;
    public Transform customers;
    public Transform[] moneyFxs;
    public bool tripleMoney;
    public Transform[] bgElements;
    public Transform shopUpgradeBtn;
    public int equippedCone;
    public GameObject mysteryBoxPanel, mysteryBoxT, mysteryBoxNextBtn, mysteryBoxOpenBtn, mysteryBoxDoubleBtn;
    public GameObject coneShopAlert;
    public shopManager shopManagerScript;
    internal bool doPourHaptic;
    internal Transform? spawnedDecoration;
    internal bool isChinese;
    internal bool isOldConfig;
    internal int ProgressInt;
    public GameObject G_GengDuoJingCai;
    internal int tempLevel;
    /// <summary>The highest level with a creation folder on disk, whole or not; 0 when there is none.</summary>
    internal int highestCreation;
    public RenderTexture matchTexture;
    public Camera photoCam;
    public RenderTexture photoTexture;
    public List<PhotoData> listAllPhotos = new();
    public Transform photoContainer, photoPanel;
    public bool IsNewDay;
    public Transform turnTableBtn;
    internal Sequence? sequence;
    public GameObject costLabel, videoLabel;
    /// <summary>The cone offered before the level; −1 when there was nothing to offer.</summary>
    public int propConeId = -1;
    public bool useBeforeGameProp;
    public GameObject beforeGamePropPanel;
    public Transform propContain;
    public GameObject restartBtn;
    public RectTransform miniVideo;
    public TipsShow tipsShow;
    public GameObject objSpinPanel, objPhotoPanel, objShopPanel;
    public GameObject objEarnGemBtn;
    public RectTransform nativeRect;
    internal DataController? dataController;
    static readonly WorldLocal<gameManager?> _instance = new();
    /// <summary>The controller of the current world's scene, set at its start.</summary>
    public static gameManager? Instance { get => _instance.Value; set => _instance.Value = value; }
    internal bool usePropPauseGame;

    /// <summary>The mesh-data controller, made on first use when start-up has not made it yet.</summary>
    public DataController DataController => dataController ??= new DataController();
}
