using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The target models, one template per level, each poured when its copy wakes.</summary>
static class TargetModels
{
    /// <summary>One target model template per level record, laid out from the record's shape, targets and flavours.</summary>
    public static GameObject[] Build(levelConfig levels, iceCreamConfig shapes, flavorConfig flavors, Material strandMaterial)
    {
        var models = new GameObject[levels.levelData.Count];
        for (int i = 0; i < models.Length; i++)
        {
            var record = levels.levelData[i];
            var model = GameObject.CreateTemplate("iceCream" + (i + 1));
            var swirl = model.AddComponent<TargetSwirl>();
            swirl.stackRadii = [.. shapes.iceCreamData[record.iceCreamType].stackRadii];
            swirl.targets = [.. record.flavorTargets];
            swirl.colors = [.. record.flavors.Select(f => flavors.flavorData[f].creamColor)];
            swirl.strandMaterial = strandMaterial;
            models[i] = model;
        }
        // Each level's target is poured once a run: the later ones beside the frame loop, while the first is played.
        TargetPour.PourAhead(levels.levelData.Select(r => ((IReadOnlyList<float>)shapes.iceCreamData[r.iceCreamType].stackRadii.ToArray(), (IReadOnlyList<int>)r.flavorTargets.ToArray())),
            World.Current?.LogSink);
        return models;
    }
}

/// <summary>
/// A level's target ice cream, made when a copy of the template wakes: the level's targets poured on its shape by
/// the game's own dispenser (<see cref="TargetPour"/>), each strand in the cream colours of the slots it came from.
/// Only the copy the controller places is ever poured and skinned, so the thirty templates cost nothing until used.
/// </summary>
public sealed class TargetSwirl : Behaviour
{
    public float[] stackRadii = [];
    public int[] targets = [];
    public Color[] colors = [];
    public float thickness = PourTuning.Thickness;
    public Material strandMaterial;

    protected override void Awake()
    {
        if (transform.childCount > 0) return;
        if (stackRadii.Length < 2 || !targets.Any(t => t > 0))
        {
            Log.Warning($"TargetSwirl on '{name}': nothing to pour (fewer than two stack radii or no positive target).");
            return;
        }
        var strands = TargetPour.Pour(stackRadii, targets).strands;
        for (int i = 0; i < strands.Length; i++) AddStrand(i, strands[i], i + 1 < strands.Length ? strands[i + 1].points[0] : null);
    }

    /// <summary>A strand that another follows reaches on to where the next begins, as the game's own strands do.</summary>
    void AddStrand(int index, TargetPour.Strand strand, Vector3? nextStart)
    {
        var go = new GameObject("strand" + index) { layer = CreamDispenser.StrandLayer };
        go.transform.SetParent(transform, false);
        go.AddComponent<MeshFilter>();
        var material = new Material(strandMaterial);
        material.SetColor("_Color1", ColorOf(strand.slotA));
        material.SetColor("_Color2", ColorOf(strand.slotB));
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var skin = go.AddComponent<CreamSkin>();
        skin.sides = 12;
        skin.longitudinalResolution = 0.05f;
        skin.radius = thickness;
        skin.particles = [.. strand.points.Select(transform.TransformPoint)];
        if (nextStart is { } next) skin.particles.Add(transform.TransformPoint(next));
        skin.tailContinues = nextStart is not null;
        skin.UpdateMesh();
        // The model is finished: it never follows particles again.
        skin.freeze = true;
    }

    Color ColorOf(int slot) => slot >= 0 && slot < colors.Length ? colors[slot] : Color.white;
}

/// <summary>
/// Puts the dispenser's arm on the first radius of the level's stack once the controller has handed the machine
/// its radii; the level, and so its shape, is only known after the controller's set-up.
/// </summary>
public sealed class ArmToFirstRadius : Behaviour
{
    public CreamDispenser dispenser;

    protected override void Start()
    {
        var radii = dispenser ? dispenser.creamMachineScript?.stackRadii : null;
        if (radii is null || radii.Count == 0)
        {
            Log.Warning("ArmToFirstRadius: the cream machine has no stack radii; the arm keeps its radius.");
            return;
        }
        dispenser!.armRadius = radii[0];
        var origin = dispenser.transform.position;
        dispenser.creamTap.position = origin + Vector3.UnitY * dispenser.height + Vector3.UnitZ * dispenser.armRadius;
    }
}

/// <summary>
/// Keeps a counter's pill shown only while its number is: when the controller hides a counter's label (gems
/// for the old cohort), an empty pill with its icon would be left behind.
/// </summary>
public sealed class ShowWithLabel : Behaviour
{
    public GameObject label;
    public GameObject pill;

    protected override void LateUpdate()
    {
        if (!label || !pill) return;
        if (pill.activeSelf != label.activeSelf) pill.SetActive(label.activeSelf);
    }
}
