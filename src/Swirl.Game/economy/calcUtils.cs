using System.Globalization;

namespace Swirl.Game;

/// <summary>Compact text of balances and prices: 1.01K, 123.45M, then two-letter suffixes past T.</summary>
public static class calcUtils
{
    public static readonly Dictionary<int, string> units = new() { [0] = "", [1] = "K", [2] = "M", [3] = "B", [4] = "T" };
    public static readonly int charA = 97;

    public static string FormatNumber(double value)
    {
        // Written as "not at least 1" so NaN reads as 0 too.
        if (!(value >= 1)) return "0";
        int key = (int)(Math.Log(value) / Math.Log(1000));
        double scale = Math.Pow(1000, key);
        string suffix;
        if (key < units.Count) suffix = units[key];
        else
        {
            int n = key - units.Count;
            suffix = new string([(char)(charA + n / 26), (char)(charA + n % 26)]);
        }
        // Cut, never rounded: the order of the operations is part of the result (1150 shows 1.14K).
        double number = key == 0 ? Math.Floor(value / scale) : Math.Floor(value / scale * 100) / 100;
        return number.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
    }
}
