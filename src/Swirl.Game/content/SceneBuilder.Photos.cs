using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

// The picture cameras, which draw the match, the photo and the gallery pictures.
public static partial class GameScene
{
    public const int ConeLayer = 9;
    public const int DecorationLayer = 10;
    /// <summary>The picture cameras see the cream, the cone and the toppings, on a plain backdrop like the target's.</summary>
    const int PictureMask = (1 << CreamDispenser.StrandLayer) | (1 << ConeLayer) | (1 << DecorationLayer);
    /// <summary>The gallery picture stands a little further back, so toppings on the top stay in frame.</summary>
    static readonly Vector3 GalleryOffset = new(0f, 1.8f, -6.4f);
    /// <summary>The match, photo and gallery cameras; they draw only when asked (the photo camera while its object is shown).</summary>
    static void BuildPictureCameras(gameManager gm)
    {
        foreach (var cone in gm.cones) SetLayer(cone, ConeLayer);

        var match = MakeCamera("matchCam", PictureLookAt + PictureOffset, PictureLookAt);
        match.enabled = false;
        match.cullingMask = PictureMask;
        gm.matchTexture = new RenderTexture(MatchPictureSize, MatchPictureSize, 16) { name = "matchTexture" };
        match.targetTexture = gm.matchTexture;
        gm.matchCam = match;

        var photo = MakeCamera("photoCam", PictureLookAt + PictureOffset, PictureLookAt);
        photo.cullingMask = PictureMask;
        gm.photoTexture = new RenderTexture(MatchPictureSize, MatchPictureSize, 16) { name = "photoTexture" };
        photo.targetTexture = gm.photoTexture;
        photo.gameObject.SetActive(false);
        gm.photoCam = photo;

        var gallery = MakeCamera("galleryCam", PictureLookAt + new Vector3(0f, 0.3f, 0f) + GalleryOffset, PictureLookAt + new Vector3(0f, 0.3f, 0f));
        gallery.enabled = false;
        gallery.cullingMask = PictureMask;
        gm.galleryCam = gallery;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var child in t.Children) SetLayer(child, layer);
    }
}
