using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>
/// The small pictures the panels share, fetched once per scene load and handed to each builder, so no builder
/// reaches for a picture left behind by an earlier load.
/// </summary>
public sealed class UiArt
{
    public Sprite Circle { get; } = SceneArt.Circle();
    public Sprite Star { get; } = SceneArt.Star();
    public Sprite LitStar { get; } = UiIcons.StarIcon();
    public Sprite Coin { get; } = UiIcons.Coin();
    public Sprite GemIcon { get; } = UiIcons.Gem();
    /// <summary>The sparks a lit star throws.</summary>
    public Sprite Burst { get; } = UiIcons.Sparkle();
    public Sprite Ring { get; } = UiIcons.Ring();

    public Sprite Sparkle { get; } = SceneArt.Sparkle();
    public Sprite Glint { get; } = SceneArt.Glint();
    public Sprite Gem { get; } = SceneArt.Gem();
    public Sprite Padlock { get; } = SceneArt.Padlock();
    public Sprite Frame { get; } = SceneArt.Frame();
    public Sprite Tick { get; } = SceneArt.Tick();
    public Sprite Square { get; } = SceneArt.Square();
    public Sprite Rays { get; } = SceneArt.Rays();

    // The home screen's tiles.
    public Sprite ConeIcon { get; } = UiIcons.Cone();
    public Sprite WheelIcon { get; } = UiIcons.Wheel();
    public Sprite CameraIcon { get; } = UiIcons.Camera();
    public Sprite GalleryIcon { get; } = UiIcons.Frame();
    public Sprite MoreGamesIcon { get; } = UiIcons.Grid();
    public Sprite ShopIcon { get; } = UiIcons.Shop();
    public Sprite BuzzIcon { get; } = UiIcons.Buzz();
    /// <summary>The arrow that points at the triple reward on level 1.</summary>
    public Sprite Pointer { get; } = UiIcons.Pointer();
    /// <summary>The customer's moods, one face per emoji name.</summary>
    public Sprite[] Emojis { get; } = SceneArt.Emojis(CustomerBook.EmojiNames);

    // The lucky draw's wheel and the mystery box.
    public Sprite WheelDisc { get; } = WheelArt.Wheel();
    public Sprite WheelNeedle { get; } = WheelArt.Needle();
    public Sprite[] GemPrizes { get; } = WheelArt.GemPrizes();
    public Sprite BoxBody { get; } = BoxArt.Body();
    public Sprite BoxLid { get; } = BoxArt.Lid();

    /// <summary>A white play mark: watch an advert.</summary>
    public Sprite PlayMark { get; } = ArtCache.Sprite("icon_play", () => Paint("icon_play", 96,
        new Layer(p => Polygon(p, new Vector2(-0.5f, 0.72f), new Vector2(-0.5f, -0.72f), new Vector2(0.8f, 0f)), Color.white)));
}
