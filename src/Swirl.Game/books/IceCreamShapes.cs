namespace Swirl.Game;

/// <summary>
/// The stack shapes. Radii are arm radii at each turn boundary, for a cone whose rim radius is about 1;
/// each turn steps in by at most one strand thickness so it rests on the turn below.
/// </summary>
public static class IceCreamShapes
{
    public const int Classic = 0, TallTower = 1, WideSundae = 2, DoubleSwirl = 3, Mini = 4;

    public static readonly string[] Names = ["classic", "tall tower", "wide sundae", "double swirl", "mini"];

    /// <summary>Ten turns: a short base ring, then a steady taper to the tip (20 s).</summary>
    static readonly float[] ClassicRadii = [0.85f, 0.85f, 0.78f, 0.70f, 0.62f, 0.54f, 0.46f, 0.38f, 0.30f, 0.21f, 0.12f];

    /// <summary>Fourteen turns on a narrower column that tapers late (28 s).</summary>
    static readonly float[] TallTowerRadii =
        [0.72f, 0.72f, 0.70f, 0.68f, 0.66f, 0.63f, 0.60f, 0.56f, 0.51f, 0.45f, 0.38f, 0.30f, 0.22f, 0.15f, 0.10f];

    /// <summary>Eight turns: two wide rings over the rim, then a quick dome (16 s).</summary>
    static readonly float[] WideSundaeRadii = [0.95f, 0.95f, 0.90f, 0.80f, 0.66f, 0.52f, 0.38f, 0.25f, 0.12f];

    /// <summary>Twelve turns: a lower swirl that narrows, a waist, then a second smaller swirl on top (24 s).</summary>
    static readonly float[] DoubleRadii =
        [0.85f, 0.85f, 0.76f, 0.66f, 0.56f, 0.50f, 0.58f, 0.56f, 0.48f, 0.38f, 0.28f, 0.18f, 0.10f];

    /// <summary>Five turns of a small swirl (10 s).</summary>
    static readonly float[] MiniRadii = [0.62f, 0.58f, 0.48f, 0.36f, 0.24f, 0.12f];

    static readonly float[][] AllRadii = [ClassicRadii, TallTowerRadii, WideSundaeRadii, DoubleRadii, MiniRadii];

    public static int Count => AllRadii.Length;

    /// <summary>A fresh asset; every call gives lists of its own, since the machine holds the list it is given.</summary>
    public static iceCreamConfig Build() => new()
    {
        name = "iceCreamConfig",
        iceCreamData = [.. AllRadii.Select(r => new iceCreamData { stackRadii = [.. r] })],
    };
}
