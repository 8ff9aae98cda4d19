using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A level's target ice cream, laid out when a copy of the template wakes: the stack path of the level's shape,
/// cut into one strand per flavour in proportion to its target, each in its flavour's cream colour. Only the copy
/// the controller places is ever skinned, so the thirty templates cost nothing until one is used.
/// </summary>
public sealed class TargetSwirl : Behaviour
{
    public float[] stackRadii = [];
    public int[] targets = [];
    public Color[] colors = [];
    public float thickness = PourTuning.Thickness;
    public Material strandMaterial;
    const int PointsPerTurn = 48;

    protected override void Awake()
    {
        if (transform.childCount > 0) return;
        var path = StackPath(stackRadii, thickness, PointsPerTurn);
        int total = targets.Where(t => t > 0).Sum();
        if (path.Count < 2 || total <= 0)
        {
            Log.Warning($"TargetSwirl on '{name}': nothing to lay out (no stack radii or no positive target).");
            return;
        }
        int from = 0, poured = 0;
        for (int slot = 0; slot < targets.Length && slot < colors.Length; slot++)
        {
            if (targets[slot] <= 0) continue;
            poured += targets[slot];
            int to = Math.Min(path.Count - 1, (int)MathF.Round((path.Count - 1) * (float)poured / total));
            if (to - from < 1) continue;
            AddStrand(slot, path.GetRange(from, to - from + 1));
            from = to;
        }
    }

    void AddStrand(int slot, List<Vector3> localPath)
    {
        var go = new GameObject("strand" + slot) { layer = CreamDispenser.StrandLayer };
        go.transform.SetParent(transform, false);
        go.AddComponent<MeshFilter>();
        var material = new Material(strandMaterial);
        material.SetColor("_Color1", colors[slot]);
        material.SetColor("_Color2", colors[slot]);
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        var skin = go.AddComponent<CreamSkin>();
        skin.sides = 12;
        skin.radius = thickness;
        skin.particles = [.. localPath.Select(transform.TransformPoint)];
        skin.UpdateMesh();
        // The model is finished: it never follows particles again.
        skin.freeze = true;
    }

    /// <summary>
    /// The path the nozzle lays on a full stack: round the axis once per gap between radii, the radius easing from
    /// one to the next and the height rising one thickness a turn, starting on the rim.
    /// </summary>
    internal static List<Vector3> StackPath(IReadOnlyList<float> radii, float thickness, int pointsPerTurn)
    {
        var path = new List<Vector3>();
        if (radii.Count < 2) return path;
        int turns = radii.Count - 1;
        for (int i = 0; i <= turns * pointsPerTurn; i++)
        {
            float t = i / (float)pointsPerTurn;
            int k = Math.Min((int)t, turns - 1);
            float r = radii[k] + (radii[k + 1] - radii[k]) * (t - k);
            float a = t * MathF.Tau;
            path.Add(new Vector3(MathF.Sin(a) * r, t * thickness, MathF.Cos(a) * r));
        }
        return path;
    }
}

/// <summary>The effect child of a star: lights the star beside it when it starts, with a little pop.</summary>
public sealed class StarLighter : Behaviour
{
    public GameObject litStar;

    protected override void Start()
    {
        if (!litStar) return;
        litStar.SetActive(true);
        litStar.transform.localScale = Vector3.One;
        litStar.transform.DOPunchScale(new Vector3(0.4f, 0.4f, 0.4f), 0.4f);
        // The flash goes once the star is lit, so it does not cover it.
        Invoke(nameof(Hide), 0.4f);
    }

    void Hide() => gameObject.SetActive(false);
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
