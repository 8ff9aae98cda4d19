using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The flavours. The tap is a deeper shade of the cream so the nozzle reads as the same flavour against the
/// chrome; the button is a brighter, more saturated tone so it stands out on the panel. Every cream colour has
/// its own hex text, since recolouring a model finds the flavour's materials by that text.
/// </summary>
public static class FlavorBook
{
    public const int Vanilla = 0, Strawberry = 1, Chocolate = 2, Matcha = 3, Mango = 4,
        Blueberry = 5, Taro = 6, Caramel = 7, Mint = 8, Cherry = 9;

    //                      English       Chinese  cream     tap       button
    static readonly (string en, string cn, string cream, string tap, string button)[] Table =
    [
        ("Vanilla",    "香草",   "FFF3D6", "E6CF9E", "FFE08A"),
        ("Strawberry", "草莓",   "FFA3B8", "E0607E", "FF5C84"),
        ("Chocolate",  "巧克力", "7A4A2E", "4F2C19", "A0603A"),
        ("Matcha",     "抹茶",   "A8C97F", "6E9150", "7CC242"),
        ("Mango",      "芒果",   "FFC94D", "E09A1F", "FFB000"),
        ("Blueberry",  "蓝莓",   "8C96DE", "5561B0", "5B6CFF"),
        ("Taro",       "香芋",   "C4A3DE", "8F6AAE", "B06CF0"),
        ("Caramel",    "焦糖",   "D4955A", "A4652E", "F08A2C"),
        ("Mint",       "薄荷",   "A6EBD3", "5FB89A", "2FD9A0"),
        ("Cherry",     "樱桃",   "D9384F", "9E1E31", "FF2E4D"),
    ];

    public static int Count => Table.Length;

    public static flavorConfig Build()
    {
        var config = new flavorConfig { name = "flavorConfig" };
        foreach (var (en, cn, cream, tap, button) in Table)
            config.flavorData.Add(new flavorData
            {
                creamColor = Hex(cream),
                tapColor = Hex(tap),
                tapBtnColor = Hex(button),
                flavorName = en,
                flavorNameCN = cn,
            });
        return config;
    }

    internal static Color Hex(string text) =>
        ColorText.TryParseHex(text, out var c) ? c : throw new FormatException($"bad colour text \"{text}\"");
}
