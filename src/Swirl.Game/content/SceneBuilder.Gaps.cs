using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

// The home screen's counters and side columns close up round what the game hides, so no empty place is left.
public static partial class GameScene
{
    static void CloseUpGaps(gameManager gm, Transform canvas)
    {
        var menu = gm.menuPanel.transform;
        CloseUpGaps.Item Tile(string name) => new()
        {
            rect = menu.Find(name)!.GetRectTransform(),
            followers = menu.Find(name + "Shade") is { } shade ? [shade.GetRectTransform()] : [],
        };
        CloseUpGaps.Item Counter(Canvas c) => new()
        {
            rect = c.transform.Find("pill")!.GetRectTransform(),
            shownBy = c.transform.Find("pill/label")?.gameObject,
        };

        var host = canvas.gameObject;
        host.AddComponent<CloseUpGaps>().items = [Tile("coneShopBtn"), Tile("turnTableBtn"), Tile("photoBtn"), Tile("btnMoreGame")];
        host.AddComponent<CloseUpGaps>().items =
            [Tile("shopUpgradeBtn"), Tile("galleryBtn"), Tile("earnGemBtn"), new CloseUpGaps.Item { rect = menu.Find("miniVideoArea")!.GetRectTransform() }];
        var counters = host.AddComponent<CloseUpGaps>();
        counters.row = true;
        counters.items = [Counter(gm.moneyCanvas), Counter(gm.gemCanvas), Counter(gm.starCanvas)];
    }
}
