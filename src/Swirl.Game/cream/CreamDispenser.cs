using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The machine head above the cone: circles its nozzle, emits a particle every 0.02 s while a pour button
/// is held, and starts a new two-coloured strand whenever the pair of active flavour slots changes.
/// </summary>
public partial class CreamDispenser : Behaviour
{
    /// <summary>Seconds between two emissions.</summary>
    public const float EmitInterval = 0.02f;
    /// <summary>Render layer of the strand objects.</summary>
    public const int StrandLayer = 8;
    const float TapTurnTime = 0.5f;
    const float ButtonMoveTime = 0.25f;
    /// <summary>Local y of a released pour button; a held one sits at <see cref="ButtonDownY"/>.</summary>
    public const float ButtonUpY = 12.5f;
    public const float ButtonDownY = 0f;
    static readonly Vector3 TapPouringAngles = new(-30f, 0f, 0f);

    public Transform creamTap;
    public GameObject creamParticlePrefab;
    public GameObject creamStrandPrefab;
    public CreamRenderer creamRenderer;
    public bool allowRotation;
    public float height;
    public float thickness;
    public float rotationSpeed;
    public float pourGravity;
    public float pourInitialSpeed = 100f;
    public float armRadius;
    public int dispenserRotations;
    public float coveredAngle;
    public List<CreamStrand> strands;
    public List<CreamStrand> saveStrands;
    public Material flavorMat;
    public Color color1;
    public Color color2;
    public int currentFlavorIndex;
    public CreamMachine creamMachineScript;
    public Transform[] taps = new Transform[3];
    public Transform[] tapBtns = new Transform[3];
    public flavorConfig _flavorConfig;
    public List<int> activeFlavorID = new();
    public List<Transform> allMeshTrans = new();
    public gameManager gameManagerScript;
    [SerializeField] bool _isPouring;
    CreamStrand _currentStrand;
    CreamStrand _currentSaveStrand;
    public Material curFlavorMat;
    public int doubleXpFlag;
    public bool isChinese;
    public CreamSkin curCreamSkin;
    // Pouring time not yet taken off the height; the emitter fires at most once a frame, so it cannot count on its own interval.
    float _pourTimeSinceEmit;
    /// <summary>The flavours of the three slots when no game controller chooses them: a pour played again brings its own.</summary>
    public flavorData[]? slotFlavors;
    /// <summary>Keeps what the player does at the buttons, from the first press on, so the pour can be played again.</summary>
    public bool recordPour = true;
    /// <summary>This level's pour as it is recorded; made at the first press.</summary>
    public PourRecorder? pourRecorder;
    /// <summary>
    /// Each new strand makes room for all the level can still pour, so pouring allocates nothing; a pour played
    /// beside the game, whose file may ask for any number of strands, lets them grow as they fill instead.
    /// </summary>
    public bool reserveStrands = true;

    public bool IsPouring => _isPouring;

    /// <summary>The strand being poured, if any.</summary>
    public CreamStrand CurrentStrand => _currentStrand;

    public void init()
    {
        isChinese = true;
        var manager = GameObject.FindWithTag("manager");
        gameManagerScript = manager ? manager!.GetComponent<gameManager>()! : null!;
        if (!gameManagerScript) Log.Warning("CreamDispenser: no scene object tagged \"manager\" with a gameManager; poured cream is not counted.");

        creamTap.position = transform.position + Vector3.UnitY * height + Vector3.UnitZ * armRadius;

        for (int s = 0; s < 3; s++)
        {
            var flavor = FlavorOfSlot(s);
            var tapRenderer = taps[s].GetChild(0).GetComponent<Renderer>();
            if (tapRenderer?.material is { } tapMat) tapMat.color = flavor.tapColor;
            var image = tapBtns[s].GetChild(0).GetComponent<Image>();
            if (image is not null) image.color = flavor.tapBtnColor;
            var label = tapBtns[s].parent?.GetChild(1).GetComponent<Text>();
            if (label is not null) label.text = FlavorLabel(flavor);
        }

        StartEmitter();
    }

    /// <summary>Starts the strand list and the emitter, which runs every 0.02 s from now on.</summary>
    public void StartEmitter()
    {
        strands = new List<CreamStrand>();
        InvokeRepeating(nameof(generateCream), EmitInterval, EmitInterval);
    }

    /// <summary>The flavour record that pour slot <paramref name="slot"/> uses on this level.</summary>
    public flavorData FlavorOfSlot(int slot)
    {
        if (slotFlavors is { } own) return own[slot];
        var gm = gameManagerScript;
        int flavor = gm.proceduralLvl ? gm.proceduralFlavors[slot] : gm._levelConfig.levelData[gm.levelId].flavors[slot];
        return _flavorConfig.flavorData[flavor];
    }

    string FlavorLabel(flavorData flavor) =>
        isChinese ? Captions.Pick(flavor.flavorNameCN, flavor.flavorName) : flavor.flavorName;

    protected override void Update()
    {
        if (!_isPouring) return;
        _pourTimeSinceEmit += Time.deltaTime;
        float a = rotationSpeed * Time.deltaTime;
        coveredAngle += a;
        if (coveredAngle > 360f)
        {
            dispenserRotations += 1;
            coveredAngle = 0f;
        }
        Orbit(creamTap, a);
    }

    /// <summary>Turns <paramref name="t"/> by <paramref name="angle"/> degrees about the vertical axis, at its own height and exactly <see cref="armRadius"/> out.</summary>
    public void Orbit(Transform t, float angle)
    {
        var origin = transform.position;
        var position = t.position;
        var c = new Vector3(origin.X, position.Y, origin.Z);
        var d = position - c;
        var r = allowRotation ? VectorMath.AngleAxis(angle, Vector3.UnitY) : Quaternion.Identity;
        t.position = c + VectorMath.Rotate(r, VectorMath.Normalize(d)) * armRadius;
    }

    public void generateCream()
    {
        if (!_isPouring) return;

        int a = activeFlavorID[0], b = activeFlavorID[1];
        if (a == b)
        {
            gameManagerScript?.addXp(a);
        }
        else if (doubleXpFlag == 1)
        {
            doubleXpFlag = 0;
        }
        else
        {
            doubleXpFlag = 1;
            gameManagerScript?.addXp(a);
            gameManagerScript?.addXp(b);
        }

        _currentStrand.Particles.Add(EmitParticle());

        // The share of a turn poured since the last emission, so the pour sinks one thickness per turn at any frame rate.
        height -= thickness * (rotationSpeed * _pourTimeSinceEmit / 360f);
        _pourTimeSinceEmit = 0f;
    }

    CreamParticle EmitParticle()
    {
        // The particle reads its speed on waking, so it must wake after its values are in.
        using (gameObject.world!.BeginBuild())
        {
            var go = Instantiate(creamParticlePrefab, creamTap.position, Quaternion.Identity);
            var particle = go.GetComponent<CreamParticle>() ?? go.AddComponent<CreamParticle>();
            particle.fallInitialSpeed = pourInitialSpeed;
            particle.fallAcceleration = pourGravity;
            particle.dispenser = this;
            particle.maxDistance = height;
            return particle;
        }
    }

    public void StartPouring(int i)
    {
        if (creamMachineScript.iceCreamCompleted) return;
        Record(PourAction.Press, i);
        creamMachineScript._isExecuting = true;
        currentFlavorIndex = i;
        if (activeFlavorID.Count > 0) activeFlavorID.RemoveAt(0);
        else activeFlavorID.Add(i);
        activeFlavorID.Add(i);
        updateCreamStrand();
        _isPouring = true;
    }

    public void StopPouring(int i)
    {
        Record(PourAction.Release, i);
        int count = 0;
        foreach (var id in activeFlavorID) if (id == i) count++;
        if (count == 1)
        {
            activeFlavorID.RemoveAt(activeFlavorID[0] == i ? 0 : 1);
            activeFlavorID.Add(activeFlavorID[0]);
            updateCreamStrand();
        }
        else if (count == 2)
        {
            activeFlavorID.Clear();
            creamMachineScript._isExecuting = false;
            _isPouring = false;
        }
        for (int k = 0; k < 3; k++)
            if (!activeFlavorID.Contains(k)) RaiseTap(k);
    }

    /// <summary>Stops the pour when the stack is complete; the active pair is kept.</summary>
    public void StopPouring()
    {
        creamMachineScript._isExecuting = false;
        for (int k = 0; k < 3; k++) RaiseTap(k);
        _isPouring = false;
    }

    public void DisPouring()
    {
        Record(PourAction.Hold, 0);
        _isPouring = false;
    }

    /// <summary>Notes a press, a release or a stop from outside the pour; the first press starts the recording.</summary>
    internal void Record(PourAction action, int slot)
    {
        if (!recordPour) return;
        if (pourRecorder is null)
        {
            if (action != PourAction.Press) return;
            pourRecorder = PourRecorder.Begin(this);
        }
        pourRecorder.Note(action, slot);
    }

    public void updateCreamStrand()
    {
        color1 = FlavorOfSlot(activeFlavorID[0]).creamColor;
        color2 = FlavorOfSlot(activeFlavorID[1]).creamColor;
        curFlavorMat = new Material(flavorMat);
        curFlavorMat.SetColor("_Color1", color1);
        curFlavorMat.SetColor("_Color2", color2);
        CreateCreamStrand();
        for (int k = 0; k < 3; k++)
        {
            if (activeFlavorID.Contains(k)) LowerTap(k);
            else RaiseTap(k);
        }
    }

    public void CreateCreamStrand()
    {
        var go = Instantiate(creamStrandPrefab, transform.position, Quaternion.Identity, transform);
        allMeshTrans.Add(go.transform);
        go.layer = StrandLayer;

        curCreamSkin = go.GetComponent<CreamSkin>()!;
        var meshRenderer = go.GetComponent<MeshRenderer>();
        if (meshRenderer is not null) meshRenderer.material = curFlavorMat;
        curCreamSkin.radius = thickness;
        if (reserveStrands) curCreamSkin.Reserve(ParticlesLeft());
        creamRenderer.creamSkins.Add(curCreamSkin);

        _currentStrand = new CreamStrand();
        strands.Add(_currentStrand);
    }

    public void ChangeFlavour() { }

    /// <summary>
    /// The most particles the rest of the level can pour: one per emission until the machine's last turn, plus a
    /// few, as a press can catch an emission just before its turn's time runs out.
    /// </summary>
    public int ParticlesLeft()
    {
        var radii = creamMachineScript ? creamMachineScript.stackRadii : null;
        if (radii is null || !(rotationSpeed > 0f)) return 0;
        float turns = Math.Max(0f, radii.Count - 1 - dispenserRotations - coveredAngle / 360f);
        float seconds = turns * 360f / rotationSpeed;
        return (int)MathF.Min(MathF.Ceiling(seconds / EmitInterval), MaxReserved) + SpareParticles;
    }

    const int SpareParticles = 32;
    // A level set up wrongly (a huge stack, a crawling orbit) still reserves no more than ten minutes of pouring.
    const int MaxReserved = 30_000;

    /// <summary>Tilts the taps of <paramref name="slots"/> as if they poured and lifts the others, as a replay shows them.</summary>
    public void ShowPouring(IReadOnlyList<int> slots)
    {
        for (int k = 0; k < 3; k++)
        {
            if (slots.Contains(k)) LowerTap(k);
            else RaiseTap(k);
        }
    }

    void LowerTap(int k)
    {
        taps[k]?.DORotate(TapPouringAngles, TapTurnTime, RotateMode.Fast);
        tapBtns[k]?.DOLocalMoveY(ButtonDownY, ButtonMoveTime);
    }

    void RaiseTap(int k)
    {
        taps[k]?.DORotate(Vector3.Zero, TapTurnTime, RotateMode.Fast);
        tapBtns[k]?.DOLocalMoveY(ButtonUpY, ButtonMoveTime);
    }
}

/// <summary>Input bindings of the dispenser; pouring is driven by the controller's buttons, so it does nothing.</summary>
public class CreamDispenserInput : Behaviour
{
    public CreamDispenser dispenser;
    public string pourStartAxis = "PourStart";
    public string pourStopAxis = "PourStop";
    public string pourChangeColorAxis = "PourChangeColor";
}
