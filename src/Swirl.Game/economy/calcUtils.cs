using System.Globalization;

namespace Swirl.Game;

/// <summary>Compact text of balances and prices: 1.01K, 123.45M, then two-letter suffixes past T.</summary>
public static class calcUtils
{
    public static readonly Dictionary<int, string> units = new() { [0] = "", [1] = "K", [2] = "M", [3] = "B", [4] = "T" };
    public static readonly int charA = 97;

    public static string FormatNumber(double value)
    {
        if (double.IsPositiveInfinity(value)) return "∞";
        // Written as "not at least 1" so NaN reads as 0 too.
        if (!(value >= 1)) return "0";
        double number = Shown(value, out int key);
        string suffix;
        if (key < units.Count) suffix = units[key];
        else
        {
            int n = key - units.Count;
            suffix = new string([(char)(charA + n / 26), (char)(charA + n % 26)]);
        }
        return number.ToString("0.##", CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>The amount the text of <see cref="FormatNumber"/> stands for: 240.0000095 shows 240, 1031.95 shows 1.03K, so 1030.</summary>
    public static double ShownValue(double value)
    {
        if (double.IsPositiveInfinity(value)) return value;
        if (!(value >= 1)) return 0;
        double number = Shown(value, out int key);
        // A hundredth of a power of 1000 is a whole power of ten, so the product is exact.
        return key == 0 ? number : Math.Round(number * 100) * (Math.Pow(1000, key) / 100);
    }

    /// <summary>The number before the suffix, and the power of 1000 it counts in.</summary>
    static double Shown(double value, out int key)
    {
        key = (int)(Math.Log(value) / Math.Log(1000));
        double scale = Math.Pow(1000, key);
        // Cut, never rounded: the order of the operations is part of the result (1150 shows 1.14K).
        return key == 0 ? Math.Floor(value / scale) : Math.Floor(value / scale * 100) / 100;
    }
}
