using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

// The creations' side of the scene: the picture cameras and the photo tile's template.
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

    /// <summary>
    /// The template of a photo tile, loaded by name: the creation's picture on a white card, "关卡" and the level
    /// number under it, and the decorate button beside them.
    /// </summary>
    public static GameObject BuildPhotoItem(World world) => InWorld(world, () =>
    {
        var tile = Ui.CreateRect("PhotoItem");
        tile.sizeDelta = new Vector2(280f, 350f);
        tile.gameObject.SetActive(false);
        var back = Ui.CreatePanel("back", tile, Color.white, 30f);
        back.raycastTarget = false;
        back.rectTransform.Stretch();
        var frame = Ui.CreatePanel("frame", tile, FlavorBook.Hex("FCE4EC"), 22f);
        frame.raycastTarget = false;
        frame.rectTransform.At(Top, new Vector2(0f, -134f), new Vector2(252f, 252f));
        var img = Picture("img", tile, Color.white, null, Top, new Vector2(0f, -134f), new Vector2(244f, 244f));
        img.preserveAspect = true;
        // The caption ends where the number begins, so "Level" and a number of three digits fit beside the button.
        var caption = Label("caption", tile, Cn("关卡", "Level"), 26, Soft, Bottom, new Vector2(-103f, 42f), new Vector2(74f, 44f));
        caption.alignment = TextAnchor.MiddleRight;
        var txt = Label("txt", tile, "", 36, Ink, Bottom, new Vector2(-30f, 42f), new Vector2(64f, 50f));
        txt.alignment = TextAnchor.MiddleLeft;
        var btn = Btn("btn", tile, Cn("▶ 装饰", "▶ Top"), Pink, Bottom, new Vector2(70f, 42f), new Vector2(124f, 58f), null, 28);
        var item = tile.gameObject.AddComponent<PhotoItem>();
        item.img = img;
        item.txt = txt;
        item.btn = btn;
        // A badge on the picture's corner takes the creation out of the game as a 3D model.
        var export = Btn("exportBtn", tile, Cn("导出", "Export"), FlavorBook.Hex("3FA7F5"), TopRight, new Vector2(-56f, -38f), new Vector2(110f, 58f), null, 30);
        export.gameObject.AddComponent<PhotoExportButton>().item = item;
        // Its twin on the other corner plays the pour again, while the creation has one kept.
        var replay = Btn("replayBtn", tile, Cn("▶ 回放", "▶ Replay"), Gold, TopLeft, new Vector2(64f, -38f), new Vector2(124f, 58f), null, 28);
        replay.gameObject.AddComponent<PhotoReplayButton>().item = item;
        replay.gameObject.SetActive(false);
        return tile.gameObject;
    });

    /// <summary>Builds a template with the scene helpers in <paramref name="world"/>; the built original never wakes and goes at the end of the frame.</summary>
    static GameObject InWorld(World world, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(world);
        var outer = World.Current;
        world.MakeCurrent();
        try
        {
            GameObject original;
            using (world.BeginBuild()) original = build();
            var template = Templates.ToTemplate(original);
            EngineObject.Destroy(original);
            return template;
        }
        finally
        {
            if (outer is not null) outer.MakeCurrent();
        }
    }
}
