using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Keeps a UI bubble floating beside the waiting customer's head: each frame it takes the head's place on screen
/// through the main camera, so the bubble follows the idle sway and the walk, and never sits on the face.
/// </summary>
public sealed class BesideHead : Behaviour
{
    public Transform customers;
    public string headPath = "";
    /// <summary>Where the bubble sits from the head's centre, in world units.</summary>
    public Vector3 offset;

    protected override void LateUpdate() => Place();

    protected override void OnEnable() => Place();

    void Place()
    {
        var head = Head();
        var camera = Camera.main;
        if (head is null || camera is null) return;
        var vp = camera.WorldToViewportPoint(head.position + offset);
        if (vp.Z <= 0f) return;
        var p = transform.position;
        transform.position = new Vector3(vp.X * UiHub.ReferenceWidth, vp.Y * UiHub.ReferenceHeight, p.Z);
    }

    Transform? Head()
    {
        if (!customers) return null;
        foreach (var c in customers.Children)
            if (c.gameObject.activeSelf) return c.Find(headPath);
        return null;
    }
}
