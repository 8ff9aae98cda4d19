using System.Numerics;
using Swirl.Engine;

#pragma warning disable CS8981 // the components keep the lower-case names the scene data uses
namespace Swirl.Game;

/// <summary>
/// The top of a decoration template: when a copy starts, its pieces (the children, inactive in the template)
/// drop in one after another from high above onto where they rest, sink a little and settle back.
/// </summary>
public class decoration : Behaviour
{
    const float DropHeight = 100f;
    const float Overshoot = 2f;

    /// <summary>Seconds between the starts of successive pieces.</summary>
    public float delay = 0.2f;
    /// <summary>Seconds of each piece's fall.</summary>
    public float speed = 0.5f;

    protected override void Start()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            float y = child.position.Y;
            var p = child.position;
            child.position = new Vector3(p.X, y + DropHeight, p.Z);
            var piece = child.gameObject;
            Tweens.Sequence()
                .Append(child.DOMoveY(y - Overshoot, speed).SetEase(Ease.Linear))
                .Append(child.DOMoveY(y, speed / 5f).SetEase(Ease.Linear))
                .SetDelay(delay * i)
                .OnStart(() => { if (piece) piece.SetActive(true); });
        }
    }
}

/// <summary>A decoration piece that takes one of its colours at random when it starts.</summary>
public class toppings : Behaviour
{
    public Color[] toppingColors = [];

    protected override void Start()
    {
        if (toppingColors.Length == 0) return;
        var renderer = GetComponent<Renderer>();
        if (renderer?.material is not { } material) return;
        material.color = toppingColors[Rand.Range(0, toppingColors.Length)];
    }
}

/// <summary>An authoring aid: scatters copies of a piece over whatever surface lies below a disc.</summary>
public class scatterScript : Behaviour
{
    public GameObject prefab;
    public Transform parent;
    public float scatterRadius;
    public float minScale = 1f, maxScale = 1f;
    public float minRot, maxRot;
    public float iteration;

    /// <summary>One attempt per <see cref="iteration"/>: a point in the disc, a ray straight down, a copy where it hits.</summary>
    public void spawnObjs()
    {
        if (!prefab) return;
        for (int i = 0; i < iteration; i++)
        {
            var p = InsideUnitCircle() * scatterRadius;
            var origin = transform.position + new Vector3(p.X, 0f, p.Y);
            if (!Physics.Raycast(origin, -Vector3.UnitY, out var hit)) continue;
            var copy = Instantiate(prefab, hit.point,
                VectorMath.Euler(Rand.Range(minRot, maxRot), Rand.Range(minRot, maxRot), Rand.Range(minRot, maxRot)), parent);
            copy.transform.localScale *= Rand.Range(minScale, maxScale);
        }
    }

    static Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
