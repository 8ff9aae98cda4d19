using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using Swirl.Engine;
using EngineLog = Swirl.Engine.Log;

namespace Swirl.Game;

/// <summary>
/// Small utilities shared by the whole game: random strings and chances, text conversions, day comparisons,
/// time text, vector helpers, log helpers, the packaged-file reader and the native advert block's geometry.
/// </summary>
public class CommonTools
{
    const string Digits = "0123456789";
    const string Lower = "abcdefghijklmnopqrstuvwxyz";
    const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    // Printable ASCII punctuation in ascending code order.
    const string Special = "!\"#$%&'()*+,-./:;<=>?@[\\]^_`{|}~";

    // Worked out once per world, from its screen size; (0, 0) means not yet.
    static readonly WorldLocal<Vector2> nativeSize = new();
    static readonly WorldLocal<Vector2> nativePos = new();

    // ---- random values ---------------------------------------------------------------------------

    public static string GetRandomString(int length, bool useNum, bool useLow, bool useUpp, bool useSpe, string custom)
    {
        var rng = new System.Random(BinaryPrimitives.ReadInt32LittleEndian(RandomNumberGenerator.GetBytes(4)));
        string pool = (custom ?? "") + (useNum ? Digits : "") + (useLow ? Lower : "") + (useUpp ? Upper : "") + (useSpe ? Special : "");
        if (length <= 0 || pool.Length == 0) return "";
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = pool[rng.Next(pool.Length)];
        return new string(chars);
    }

    public static string RandomNumbers(int length) => GetRandomString(length, true, false, false, false, "");

    public static string RandomString(int length) => GetRandomString(length, false, true, true, false, "");

    /// <summary>A chance in per cent: a draw from 1 to 100 below <paramref name="probability"/>.</summary>
    public static bool RandomProbability(float probability) => Rand.Range(1f, 100f) < probability;

    // ---- conversions from text --------------------------------------------------------------------

    public static int StringConverInt(string str)
    {
        if (int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        EngineLog.Error("string can't convert to int");
        return 0;
    }

    public static float StringConverFloat(string str)
    {
        if (float.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)) return v;
        EngineLog.Error("string can't convert to float");
        return 0f;
    }

    public static bool StringConverBool(string str) => str is not null && str.ToLowerInvariant() == "true";

    /// <summary>The member of <typeparamref name="T"/> named <paramref name="str"/>, any case; any other text throws.</summary>
    public static T StringConvertEnum<T>(string str) where T : struct, Enum
    {
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, str, StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        throw new ArgumentException($"\"{str}\" is not a member of {typeof(T).FullName}", nameof(str));
    }

    public static int[]? SplitIntBySign(string str, char sign)
    {
        var pieces = (str ?? "").Split(sign);
        if (pieces.Length < 2)
        {
            EngineLog.Warning("check the sign");
            return null;
        }
        var numbers = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out numbers[i]))
            {
                EngineLog.Error(pieces[i] + "can't parse to int");
                return null;
            }
        }
        return numbers;
    }

    // ---- dates and time ---------------------------------------------------------------------------

    public static bool IsSameDay(DateTime time1, DateTime time2) =>
        time1.Year == time2.Year && time1.Month == time2.Month && time1.Day == time2.Day;

    /// <summary>At least 24 hours between the two; a change of date alone is not enough.</summary>
    public static bool IsNewDay(DateTime before, DateTime after) => (after - before).Days > 0;

    public static double InverseHours(DateTime before, DateTime after) => (after - before).TotalHours;

    /// <summary>"mm:ss" or "hh:mm:ss"; the seconds are rounded, so 59.6 s reads 60.</summary>
    public static string FloatToTimeFormat(float seconds, bool hasHour)
    {
        var inv = CultureInfo.InvariantCulture;
        string sec = (seconds % 60f).ToString("00", inv);
        string min = MathF.Floor(seconds % 3600f / 60f).ToString("00", inv);
        if (!hasHour) return min + ":" + sec;
        return MathF.Floor(seconds / 3600f).ToString("00", inv) + ":" + min + ":" + sec;
    }

    // ---- vectors and motion -----------------------------------------------------------------------

    public static Vector2 Vector2X(Vector2 vector2, float x) => vector2 with { X = x };
    public static Vector2 Vector2Y(Vector2 vector2, float y) => vector2 with { Y = y };
    public static Vector3 Vector3X(Vector3 vector3, float x) => vector3 with { X = x };
    public static Vector3 Vector3Y(Vector3 vector3, float y) => vector3 with { Y = y };
    public static Vector3 Vector3Z(Vector3 vector3, float z) => vector3 with { Z = z };

    /// <summary>The constant acceleration from one speed to another over a distance.</summary>
    public static float GetAcceleratedSpeed(float initSpeed, float lastSpeed, float dis) =>
        (lastSpeed * lastSpeed - initSpeed * initSpeed) / (2f * dis);

    /// <summary>A point of the quadratic curve p0 → p2 pulled towards p1; t is held to 0..1.</summary>
    public static Vector3 GetPoint(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        var a = Vector3.Lerp(p0, p1, t);
        var b = Vector3.Lerp(p1, p2, t);
        return Vector3.Lerp(a, b, t);
    }

    // ---- lists and diagnostics --------------------------------------------------------------------

    public static List<T> CopyList<T>(List<T> oriList) => new(oriList);

    public static void ShowNullRefErrorLogs<T>(T t, string msg)
    {
        if (t is null || (t is EngineObject o && !o)) EngineLog.Error(typeof(T).FullName + " " + msg + " is null");
    }

    public static void Log(string log, Color color) => EngineLog.Info("======> Quilbo " + log);

    public static void CLog(object target, object key) { }

    public static string ShowColorStr(string str, Color color) =>
        string.Format(CultureInfo.InvariantCulture, "<color={0}>{1}</color>", ColorText.ToHexRGB(color), str);

    public static void SaveRenderToTex2D(RenderTexture renderTex, string filePath) { }

    // ---- packaged files ---------------------------------------------------------------------------

    /// <summary>Larger than any text the game ships; a bigger file is not read.</summary>
    public const int MaxStreamAssetBytes = 1 << 20;

    /// <summary>
    /// The whole text of a file shipped in the streaming-assets folder, named by a path inside that folder
    /// (relative to it, absolute, or a file: address). Anything outside the folder, any other kind of address, a
    /// path through a link, and anything but a plain file of at most <see cref="MaxStreamAssetBytes"/> is refused,
    /// so the read is always a quick local one that never waits. Empty on any error.
    /// </summary>
    public static string GetStrFromStreamAsset(string path)
    {
        if (!TryResolveStreamAsset(path, out var full, out var why))
        {
            EngineLog.Error($"GetStrFromStreamAsset: {why}");
            return "";
        }
        try
        {
            var bytes = PlainFile.ReadAll(full, MaxStreamAssetBytes);
            using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.Error($"GetStrFromStreamAsset: {path}: {e.Message}");
            return "";
        }
    }

    internal static bool TryResolveStreamAsset(string path, out string full, out string why)
    {
        full = "";
        if (string.IsNullOrWhiteSpace(path)) { why = "no file was named"; return false; }
        string root;
        try { root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.streamingAssetsPath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = $"the streaming-assets folder cannot be used ({e.Message})";
            return false;
        }

        string local = path;
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && !Path.IsPathRooted(path))
        {
            if (!uri.IsFile) { why = $"{path}: only files shipped with the game can be read"; return false; }
            local = uri.LocalPath;
        }

        try { full = Path.GetFullPath(Path.IsPathRooted(local) ? local : Path.Combine(root, local)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            why = $"{path}: {e.Message}";
            return false;
        }
        if (!Inside(root, full)) { why = $"{path} is outside the streaming-assets folder {root}"; return false; }

        // The game ships no links: one inside the folder, to a file or a folder, could lead anywhere.
        for (string? at = full; at is not null && at.Length > root.Length; at = Path.GetDirectoryName(at))
        {
            if (PlainFile.LinkTarget(at) is { } to) { why = $"{path} goes through a link ({at} leads to {to})"; return false; }
        }
        if (!File.Exists(full)) { why = $"{path}: there is no such file in {root}"; return false; }
        why = "";
        return true;
    }

    static bool Inside(string root, string full) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    // ---- screen geometry of the native advert block ------------------------------------------------

    public static Vector2 NativeAdSize
    {
        get
        {
            if (nativeSize.Value == Vector2.Zero) nativeSize.Value = GetNativeAdSize();
            return nativeSize.Value;
        }
    }

    /// <summary>90 % of the screen width, rounded down to a multiple of 9, by 0.56 of that.</summary>
    public static Vector2 GetNativeAdSize()
    {
        int w = Screen.width / 10 * 9;
        return new Vector2(w, (int)(w * 0.56f));
    }

    public static Vector2 NativeAdPos
    {
        get
        {
            if (nativePos.Value == Vector2.Zero) nativePos.Value = GetNativeAdPos(1.7f);
            return nativePos.Value;
        }
    }

    /// <summary>Centred across the screen, <paramref name="ratio"/> tenths of the height above its bottom.</summary>
    public static Vector2 GetNativeAdPos(float ratio)
    {
        int W = Screen.width, H = Screen.height;
        var size = NativeAdSize;
        return new Vector2((int)((W - size.X) * 0.5f), (int)(H - H / 10 * ratio - size.Y));
    }

    public static int[] GetNativeAdPosAndSize()
    {
        var size = NativeAdSize;
        var pos = NativeAdPos;
        return [(int)size.X, (int)size.Y, (int)pos.X, (int)pos.Y];
    }
}
