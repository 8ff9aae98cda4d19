using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Keeps a UI bubble floating beside the waiting customer's head: each frame it takes the head's place on screen
/// through the main camera, so the bubble follows the idle sway and the walk. It rides above the head, a gap clear
/// of the hair, where neither the face nor the ice cream in the hand ever is; it keeps inside the screen, and
/// fades as the head walks out of the picture.
/// </summary>
public sealed class BesideHead : Behaviour
{
    public Transform customers;
    public string headPath = "";
    /// <summary>The head's centre in the head joint's space, and its radius there.</summary>
    public Vector3 headCentre;
    public float headRadius = 0.6f;
    /// <summary>How far the hair may stand out beyond the head, as a share of its radius.</summary>
    public float hairShare = 1.35f;
    /// <summary>The way from the head to the bubble on the canvas (y up).</summary>
    public Vector2 direction = Vector2.UnitY;
    /// <summary>Canvas units between the hair and the bubble, and between the bubble and the screen's edges.</summary>
    public float gap = 10f, margin = 12f;

    Image? _image;

    protected override void LateUpdate() => Place();

    protected override void OnEnable() => Place();

    void Place()
    {
        var head = Head();
        var camera = Camera.main;
        if (head is null || camera is null) return;
        var world = head.TransformPoint(headCentre);
        var vp = camera.WorldToViewportPoint(world);
        if (vp.Z <= 0f) return;
        var scale = new Vector2(UiHub.ReferenceWidth, UiHub.ReferenceHeight);
        var centre = new Vector2(vp.X, vp.Y) * scale;
        var side = camera.WorldToViewportPoint(world + camera.transform.right * (headRadius * head.lossyScale.X));
        float radius = MathF.Max(1f, Vector2.Distance(new Vector2(side.X, side.Y) * scale, centre));

        var rect = this.GetRectTransform();
        var half = rect.rect.size * 0.5f * new Vector2(MathF.Abs(transform.lossyScale.X), MathF.Abs(transform.lossyScale.Y));
        float reach = radius * hairShare + gap + MathF.Max(half.X, half.Y);
        var at = centre + direction * reach;
        at = Vector2.Clamp(at, half + new Vector2(margin), scale - half - new Vector2(margin));
        var p = transform.position;
        transform.position = new Vector3(at.X, at.Y, p.Z);

        // Out of the picture the head goes, and the bubble with it, rather than waiting cut off at the edge.
        float shown = MathF.Min(Math.Clamp((centre.X + radius) / (2f * radius), 0f, 1f),
            Math.Clamp((scale.X - centre.X + radius) / (2f * radius), 0f, 1f));
        _image ??= GetComponent<Image>();
        if (_image) _image!.alpha = shown * shown * (3f - 2f * shown);
    }

    Transform? Head()
    {
        if (!customers) return null;
        foreach (var c in customers.Children)
            if (c.gameObject.activeSelf) return c.Find(headPath);
        return null;
    }
}
