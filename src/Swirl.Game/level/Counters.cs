using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the counters' builder made: the coin, gem and star counters, and the gem balance the shop shows.</summary>
public sealed class CountersView
{
    public required Canvas MoneyCanvas { get; init; }
    public required Text MoneyLabel { get; init; }
    public required Canvas GemCanvas { get; init; }
    public required Text GemLabel { get; init; }
    public required Text ShopGemLabel { get; init; }
    public required Canvas StarCanvas { get; init; }
    public required Text StarLabel { get; init; }
}

/// <summary>The coin, gem and star counters along the top, each on its own canvas so a panel can bring it in front.</summary>
static class Counters
{
    public static CountersView Build(UiArt art, Transform canvas, Transform shopCard)
    {
        (Canvas canvas, Text label) Counter(string name, Color icon, float x)
        {
            var c = Ui.CreateNestedCanvas(name, canvas, 0);
            var pill = Ui.CreatePanel("pill", c.transform, new Color(1f, 1f, 1f, 0.85f), 38f);
            pill.raycastTarget = false;
            pill.rectTransform.At(Top, new Vector2(x, -90f), new Vector2(280f, 76f));
            Picture("icon", pill.transform, Color.white, name switch { "starCanvas" => art.LitStar, "gemCanvas" => art.GemIcon, _ => art.Coin }, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(72f, 72f));
            var label = Label("label", pill.transform, "0", 44, Ink, Centre, new Vector2(30f, 0f), new Vector2(200f, 70f));
            var follow = c.gameObject.AddComponent<ShowWithLabel>();
            follow.label = label.gameObject;
            follow.pill = pill.gameObject;
            return (c, label);
        }
        var (moneyCanvas, moneyLabel) = Counter("moneyCanvas", Gold, -330f);
        var (gemCanvas, gemLabel) = Counter("gemCanvas", FlavorBook.Hex("5AD2F0"), 0f);
        var (starCanvas, starLabel) = Counter("starCanvas", Gold, 330f);
        // The shop shows the gem balance too.
        var shopGems = Label("gemLabel", shopCard, "0", 44, Ink, Top, new Vector2(0f, -170f), new Vector2(400f, 60f));
        return new CountersView
        {
            MoneyCanvas = moneyCanvas, MoneyLabel = moneyLabel,
            GemCanvas = gemCanvas, GemLabel = gemLabel, ShopGemLabel = shopGems,
            StarCanvas = starCanvas, StarLabel = starLabel,
        };
    }
}
