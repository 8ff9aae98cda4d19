using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>The photo list's tile, made once as the template every tile is copied from.</summary>
static class PhotoTile
{
    /// <summary>
    /// The template of a photo tile, loaded by name: the creation's picture on a white card, "关卡" and the level
    /// number under it, and the decorate button beside them.
    /// </summary>
    public static GameObject Build(World world) => Template(world, () =>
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
}
