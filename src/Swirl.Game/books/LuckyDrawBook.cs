using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The prize wheel's design: six sectors of 60 degrees round the wheel, listed in chance order with their
/// cumulative thresholds, and the gem amount of each kind of prize. The wheel's picture is painted from the same
/// table, so a sector's stop angles always fall on its own part of the picture.
/// </summary>
static class LuckyDrawBook
{
    public const int SlotCount = 6;
    public const float SlotDegrees = 360f / SlotCount;
    /// <summary>How far from a sector's edges the pointer may stop, so it never rests on a dividing line.</summary>
    public const float EdgeMargin = 8f;

    /// <summary>One sector: the place round the wheel (0 under the resting pointer, counting the way it turns), its threshold and prize.</summary>
    public readonly record struct Sector(int slot, float prop, LuckyDrawRewardType type);

    /// <summary>In chance order. The third (the first spin's prize) is the epic cone.</summary>
    public static readonly Sector[] Sectors =
    [
        new(0, 40f, LuckyDrawRewardType.Diamond1),
        new(2, 65f, LuckyDrawRewardType.Diamond2),
        new(4, 75f, LuckyDrawRewardType.ModelOrDimaond),
        new(1, 88f, LuckyDrawRewardType.Diamond3),
        new(5, 96f, LuckyDrawRewardType.Diamond4),
        new(3, 100f, LuckyDrawRewardType.Diamond5),
    ];

    /// <summary>Gems by prize kind; the last is what an epic-cone sector pays once every epic cone is owned.</summary>
    public static readonly int[] GemCounts = [10, 20, 50, 80, 150, 100];

    /// <summary>The sector colours, by slot.</summary>
    public static readonly Color[] SlotColors =
    [
        FlavorBook.Hex("FFB3C7"), FlavorBook.Hex("FFE59A"), FlavorBook.Hex("A9E4F7"),
        FlavorBook.Hex("C9B3FF"), FlavorBook.Hex("B9EBA6"), FlavorBook.Hex("FFCB9A"),
    ];

    public static List<LuckyDrawSettings> Settings() =>
    [
        .. Sectors.Select(s => new LuckyDrawSettings
        {
            Angel1 = s.slot * SlotDegrees + EdgeMargin,
            Angel2 = (s.slot + 1) * SlotDegrees - EdgeMargin,
            Prop = s.prop,
            RewardType = s.type,
        }),
    ];

    /// <summary>The slot a pointer angle (degrees, any number of turns) points at.</summary>
    public static int SlotAt(float pointerDegrees)
    {
        float a = pointerDegrees % 360f;
        if (a < 0f) a += 360f;
        return Math.Min(SlotCount - 1, (int)(a / SlotDegrees));
    }

    /// <summary>The direction of a slot's middle on the picture, in degrees from +x counter-clockwise (the pointer rests upwards).</summary>
    public static float SlotMiddleDirection(int slot) => 90f + (slot + 0.5f) * SlotDegrees;
}
