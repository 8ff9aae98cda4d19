using static Swirl.Game.FlavorBook;
using static Swirl.Game.IceCreamShapes;

namespace Swirl.Game;

/// <summary>
/// The designed levels. Each is written as a shape, three flavours and their shares of the pour; the targets
/// follow from the shape's capacity. Early levels ask for one or two flavours in even parts and leave plenty of
/// slack; later ones use all three taps, uneven parts, longer shapes and less slack.
/// </summary>
public static class LevelBook
{
    /// <summary>Share of the capacity asked for on the first designed level and on the last.</summary>
    public const float FirstFill = 0.80f, LastFill = 0.95f;

    readonly record struct Design(int shape, int f0, int s0, int f1, int s1, int f2, int s2);

    static readonly Design[] Designs =
    [
        new(Mini,        Vanilla, 1,    Strawberry, 0, Chocolate, 0),
        new(Mini,        Strawberry, 1, Vanilla, 1,    Chocolate, 0),
        new(WideSundae,  Chocolate, 1,  Vanilla, 1,    Strawberry, 0),
        new(Classic,     Vanilla, 1,    Chocolate, 1,  Strawberry, 1),
        new(Mini,        Matcha, 2,     Vanilla, 1,    Chocolate, 0),
        new(WideSundae,  Strawberry, 1, Cherry, 1,     Vanilla, 1),
        new(Classic,     Mango, 2,      Vanilla, 1,    Strawberry, 1),
        new(Classic,     Chocolate, 1,  Caramel, 2,    Vanilla, 0),
        new(WideSundae,  Blueberry, 1,  Strawberry, 1, Vanilla, 2),
        new(DoubleSwirl, Vanilla, 1,    Chocolate, 1,  Matcha, 1),
        new(Classic,     Taro, 2,       Vanilla, 1,    Blueberry, 2),
        new(Mini,        Mint, 1,       Chocolate, 2,  Vanilla, 1),
        new(DoubleSwirl, Strawberry, 2, Vanilla, 1,    Cherry, 1),
        new(WideSundae,  Caramel, 1,    Chocolate, 2,  Mango, 1),
        new(TallTower,   Vanilla, 1,    Strawberry, 1, Chocolate, 1),
        new(Classic,     Matcha, 3,     Mint, 2,       Vanilla, 0),
        new(DoubleSwirl, Mango, 1,      Cherry, 2,     Strawberry, 2),
        new(WideSundae,  Taro, 2,       Blueberry, 1,  Mint, 1),
        new(Classic,     Chocolate, 1,  Caramel, 1,    Cherry, 2),
        new(TallTower,   Blueberry, 2,  Taro, 2,       Vanilla, 1),
        new(DoubleSwirl, Cherry, 3,     Mango, 1,      Matcha, 2),
        new(Classic,     Mint, 1,       Strawberry, 3, Taro, 1),
        new(WideSundae,  Caramel, 2,    Vanilla, 0,    Chocolate, 3),
        new(TallTower,   Matcha, 2,     Mango, 3,      Mint, 1),
        new(DoubleSwirl, Strawberry, 3, Taro, 2,       Blueberry, 2),
        new(Classic,     Cherry, 2,     Chocolate, 1,  Vanilla, 3),
        new(TallTower,   Taro, 1,       Mint, 2,       Caramel, 3),
        new(DoubleSwirl, Mango, 3,      Blueberry, 3,  Cherry, 1),
        new(TallTower,   Chocolate, 2,  Matcha, 1,     Strawberry, 2),
        new(TallTower,   Vanilla, 3,    Cherry, 2,     Caramel, 2),
    ];

    public static int Count => Designs.Length;

    /// <summary>The designed levels, record k being level k + 1.</summary>
    public static levelConfig Build()
    {
        var shapes = IceCreamShapes.Build();
        var config = new levelConfig { name = "levelConfig" };
        for (int k = 0; k < Designs.Length; k++)
        {
            var d = Designs[k];
            float fill = Designs.Length == 1 ? FirstFill : FirstFill + (LastFill - FirstFill) * k / (Designs.Length - 1);
            int total = (int)MathF.Round(PourTuning.Capacity(shapes.iceCreamData[d.shape].stackRadii) * fill);
            config.levelData.Add(new levelData
            {
                flavors = [d.f0, d.f1, d.f2],
                flavorTargets = Split(total, [d.s0, d.s1, d.s2]),
                iceCreamType = d.shape,
            });
        }
        return config;
    }

    /// <summary>
    /// The same levels in the reordered channel's order: levels k + 1 and k + 21 trade places for k = 0..9,
    /// the same pairs whose target models the controller swaps, so every level keeps its own picture.
    /// </summary>
    public static levelConfig BuildReordered()
    {
        var config = Build();
        config.name = LevelChannel.ReorderedConfigResource;
        var list = config.levelData;
        for (int k = 0; k < 10 && k + 20 < list.Count; k++)
            (list[k], list[k + 20]) = (list[k + 20], list[k]);
        return config;
    }

    /// <summary>Splits a total by whole shares, the rounding remainder going to the largest parts first.</summary>
    internal static int[] Split(int total, int[] shares)
    {
        int sum = shares.Sum();
        var parts = new int[shares.Length];
        if (sum <= 0) return parts;
        int given = 0;
        for (int i = 0; i < shares.Length; i++) given += parts[i] = total * shares[i] / sum;
        var order = Enumerable.Range(0, shares.Length).Where(i => shares[i] > 0)
            .OrderByDescending(i => total * shares[i] % sum).ThenBy(i => i).ToArray();
        for (int n = 0; given < total; n++, given++) parts[order[n % order.Length]]++;
        return parts;
    }
}
