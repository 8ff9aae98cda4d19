#pragma warning disable CS8981 // the components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>A glint that sweeps across its object again and again, with a random pause before each sweep.</summary>
public sealed class shine : Behaviour
{
    public Transform shineT;
    /// <summary>Half the width of the sweep.</summary>
    public float offset;
    /// <summary>Seconds one sweep takes.</summary>
    public float speed;
    public float minDelay, maxDelay;

    protected override void Start() => Sweep();

    void Sweep()
    {
        if (!shineT) return;
        shineT.localPosition = shineT.localPosition with { X = -offset };
        shineT.DOLocalMoveX(offset, speed)
            .SetEase(Ease.Linear)
            .SetDelay(Rand.Range(minDelay, maxDelay))
            .OnComplete(Sweep);
    }
}

/// <summary>Switches its object on when it starts: a star's effect lights the star.</summary>
public sealed class starFx : Behaviour
{
    public GameObject activeT;

    protected override void Start()
    {
        if (activeT) activeT.SetActive(true);
    }
}

/// <summary>Switches its object off <see cref="delay"/> seconds after each time it is switched on.</summary>
public sealed class timedDisabler : Behaviour
{
    public float delay;

    protected override void OnEnable() => Invoke(nameof(disable), delay);

    void disable() => gameObject.SetActive(false);
}

/// <summary>Turns its object one degree a frame about its own z axis.</summary>
public sealed class rotateSelf : Behaviour
{
    protected override void Update() => transform.Rotate(new System.Numerics.Vector3(0f, 0f, -1f));
}

/// <summary>Marks an effect object; it does nothing by itself.</summary>
public sealed class PEDestoryTimed : Behaviour
{
    protected override void Start() { }
    protected override void Update() { }
}
