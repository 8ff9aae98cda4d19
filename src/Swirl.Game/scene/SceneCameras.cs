using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>What the cameras' builder made: the cameras that draw the target, the match, the photo and the gallery pictures.</summary>
public sealed class SceneCamerasView
{
    public required Camera Target { get; init; }
    public required Camera Match { get; init; }
    public required RenderTexture MatchPicture { get; init; }
    public required Camera Photo { get; init; }
    public required RenderTexture PhotoPicture { get; init; }
    public required Camera Gallery { get; init; }
}

/// <summary>The main camera, and the picture cameras, which draw only when asked (the photo camera while its object is shown).</summary>
static class SceneCameras
{
    /// <summary>Where the main camera looks: a little above the cone's rim, so a tall stack stays in frame.</summary>
    static readonly Vector3 LookAt = new(0f, 0.4f, 0f);
    static readonly Vector3 CameraOffset = new(0f, 3.2f, -14.5f);
    const float CameraFov = 40f;
    /// <summary>The picture cameras frame just the cone and a full stack.</summary>
    static readonly Vector3 PictureLookAt = new(0f, 0.15f, 0f), PictureOffset = new(0f, 1.9f, -6.6f);
    /// <summary>The gallery picture stands a little further back, so toppings on the top stay in frame.</summary>
    static readonly Vector3 GalleryOffset = new(0f, 1.8f, -6.4f);
    /// <summary>The target camera frames the hidden copy of the target this far off.</summary>
    static readonly Vector3 TargetOffset = new(200f, 0f, 0f);
    /// <summary>The picture cameras see the cream, the cone and the toppings, on a plain backdrop like the target's.</summary>
    const int PictureMask = (1 << CreamDispenser.StrandLayer) | (1 << GameScene.ConeLayer) | (1 << GameScene.DecorationLayer);
    const int MatchPictureSize = GameScene.MatchPictureSize;
    public static readonly Color Backdrop = FlavorBook.Hex("FCE4EC");

    /// <summary>The main camera, and the cameras that draw pictures; <paramref name="cones"/> go on the layer the pictures see.</summary>
    public static SceneCamerasView Build(Transform[] cones)
    {
        MakeCamera("Main Camera", LookAt + CameraOffset, LookAt, "MainCamera");

        // The target camera frames the hidden copy at x − 200 and only draws when the controller asks it to.
        var target = MakeCamera("targetCam", PictureLookAt + PictureOffset - TargetOffset, PictureLookAt - TargetOffset);
        target.enabled = false;

        // The match picture is the saved creation's; the photo and gallery pictures show decorated ones.
        foreach (var cone in cones) SetLayer(cone, GameScene.ConeLayer);
        var match = MakeCamera("matchCam", PictureLookAt + PictureOffset, PictureLookAt);
        match.enabled = false;
        match.cullingMask = PictureMask;
        var matchPicture = new RenderTexture(MatchPictureSize, MatchPictureSize, 16) { name = "matchTexture" };
        match.targetTexture = matchPicture;

        var photo = MakeCamera("photoCam", PictureLookAt + PictureOffset, PictureLookAt);
        photo.cullingMask = PictureMask;
        var photoPicture = new RenderTexture(MatchPictureSize, MatchPictureSize, 16) { name = "photoTexture" };
        photo.targetTexture = photoPicture;
        photo.gameObject.SetActive(false);

        var gallery = MakeCamera("galleryCam", PictureLookAt + new Vector3(0f, 0.3f, 0f) + GalleryOffset, PictureLookAt + new Vector3(0f, 0.3f, 0f));
        gallery.enabled = false;
        gallery.cullingMask = PictureMask;
        return new SceneCamerasView
        {
            Target = target, Match = match, MatchPicture = matchPicture, Photo = photo, PhotoPicture = photoPicture, Gallery = gallery,
        };
    }

    static Camera MakeCamera(string name, Vector3 position, Vector3 target, string? tag = null)
    {
        var go = new GameObject(name);
        if (tag is not null) go.tag = tag;
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Backdrop;
        cam.fieldOfView = CameraFov;
        go.transform.position = position;
        go.transform.LookAt(target);
        return cam;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }
}
