using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The gallery's records: one slot each from 0 with no gap, a square picture stored beside the game's store and
/// the values that rebuild the decorated ice cream. A record's values are written only after its picture, so a
/// slot in use always has its picture.
/// </summary>
public sealed class GalleryStore(string dataDir, KeyValueStore store, ILogSink log, SaveHealth health, BackgroundSaves saves)
{
    public const int Slots = 999;

    /// <summary>What a gallery record keeps of its ice cream beside the picture.</summary>
    public readonly record struct Record(int creamID, int decorationID, int? coneID, (int level, string pour)? pour, int[]? flavours);

    public static string Group(int n) => "galleryData_" + n.ToString(CultureInfo.InvariantCulture);
    public static string Picture(int n) => "galleryImg_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
    public static string Tag(int n, string member) => Group(n) + "?tag=" + member;
    static string ColourTag(int n, int i) => Tag(n, "color" + (i + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Waits for the saves under way; once a gallery record has been written beside the game's store, the store
    /// forgets what it had read, so it finds the new record.
    /// </summary>
    public void Sync() => saves.WaitIdle();

    /// <summary>The slots in use, from 0 up to the first free one.</summary>
    public int Count()
    {
        int n = 0;
        while (n < Slots && store.Exists(Group(n))) n++;
        return n;
    }

    /// <summary>
    /// Writes record <paramref name="n"/> off the frame loop: its picture, then its values, in a store of its own so
    /// the game's store is never held while the picture is encoded. <paramref name="drawMs"/> and
    /// <paramref name="readMs"/> are what taking the picture cost the frames, for the log.
    /// </summary>
    public void Write(int n, Texture2D picture, Record record, double drawMs, double readMs)
    {
        saves.Enqueue("gallery " + n, () =>
        {
            long writing = System.Diagnostics.Stopwatch.GetTimestamp();
            var writer = new KeyValueStore(dataDir, log) { CacheBudgetBytes = 0, Health = health };
            if (!writer.Save(Picture(n), picture))
            {
                log.Write(LogLevel.Error, $"gallery: the picture of record {n} could not be written; the record is not made");
                return;
            }
            bool ok = writer.Save(Tag(n, "creamID"), record.creamID) & writer.Save(Tag(n, "decorationID"), record.decorationID);
            if (record.coneID is int c) ok &= writer.Save(Tag(n, "coneID"), c);
            // The creation saved at this level's end and the pour it keeps, so the record's view can play it again.
            if (record.pour is var (pourLevel, pourId)) ok &= writer.Save(Tag(n, "level"), pourLevel) & writer.Save(Tag(n, "pour"), pourId);
            if (record.flavours is { } flavours)
            {
                ok &= writer.Save(Tag(n, "procedural"), true);
                for (int i = 0; i < flavours.Length; i++) ok &= writer.Save(ColourTag(n, i), flavours[i]);
            }
            if (!ok)
            {
                log.Write(LogLevel.Error, $"gallery: record {n} could not be written whole");
                return;
            }
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(writing).TotalMilliseconds;
            log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"gallery record {n} saved: picture drawn in {drawMs:F1} ms of one frame and read in {readMs:F1} ms of the next, written in {ms:F0} ms beside them"));
        }, then: store.ForgetCache);
    }

    /// <summary>The ice cream and decoration record <paramref name="n"/> names; −1 for one it does not name.</summary>
    public (int creamID, int decorationID) Parts(int n) => (store.Load(Tag(n, "creamID"), -1), store.Load(Tag(n, "decorationID"), -1));

    /// <summary>The cone the record was taken on; null for a record taken with none shown.</summary>
    public int? Cone(int n) => store.TryLoad<int>(Tag(n, "coneID"), out var cone) ? cone : null;

    public bool IsProcedural(int n) => store.Exists(Tag(n, "procedural"));

    /// <summary>The <paramref name="i"/>-th (from 0) flavour a procedural record was poured in; −1 when it names none.</summary>
    public int Flavour(int n, int i) => store.Load(ColourTag(n, i), -1);

    /// <summary>The creation and pour record <paramref name="n"/> was taken of, when the record names them.</summary>
    public (int level, ulong id)? Pour(int n)
    {
        if (n < 0 || !store.TryLoad<int>(Tag(n, "level"), out int level) || !store.TryLoad<string>(Tag(n, "pour"), out var text)
            || !ulong.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong pour)) return null;
        return (level, pour);
    }

    /// <summary>The record's picture as it is stored, for an export.</summary>
    public Texture2D? LoadPicture(int n) => store.TryLoad<Texture2D>(Picture(n), out var p) ? p : null;
}
