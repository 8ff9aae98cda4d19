using System.Collections.Concurrent;
using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The saved creations on disk: under the data directory, "Mesh/" + level holds one mesh file and two colour files
/// per strand, the flag "HasDecorate" and the picture "Img.png", each a value file of the save store.
/// <para>
/// A whole creation is written into a hidden folder beside it (".12.saving") and then swapped in by renames, so a
/// game killed mid-save leaves the earlier creation or the new one, never a mix. What a kill leaves of a swap
/// (".12.old", ".12.deleting") is finished or undone by <see cref="Recover"/> before the creations are listed.
/// </para>
/// </summary>
public static class CreationFiles
{
    public const string RootName = "Mesh";
    public const string MeshSuffix = ".mesh";
    public const string HasDecorateName = "HasDecorate";
    public const string PictureName = "Img.png";
    const string Saving = ".saving", Old = ".old", Deleting = ".deleting";

    public static string Root(string dataDir) => Path.Combine(dataDir, RootName);

    public static string Dir(string dataDir, int level) => Path.Combine(Root(dataDir), level.ToString(CultureInfo.InvariantCulture));

    public static string MeshFile(int i) => i.ToString(CultureInfo.InvariantCulture) + MeshSuffix;

    public static string ColorFile(int index, int i) =>
        "Color_" + index.ToString(CultureInfo.InvariantCulture) + "_" + i.ToString(CultureInfo.InvariantCulture);

    static string Hidden(string dataDir, int level, string suffix) =>
        Path.Combine(Root(dataDir), "." + level.ToString(CultureInfo.InvariantCulture) + suffix);

    /// <summary>A creation folder's name: a level number from 1 in plain decimal, with no sign and no leading zero.</summary>
    public static bool TryParseLevel(string name, out int level)
    {
        level = 0;
        if (name.Length == 0 || name.Length > 10 || name[0] == '0') return false;
        foreach (char c in name) if (c is < '0' or > '9') return false;
        return int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level > 0;
    }

    /// <summary>One file of a creation and the value it holds: a mesh, a colour, a flag or a picture.</summary>
    public readonly record struct FileWrite(string Name, object Value);

    /// <summary>A store of our own for a background save, so the game's store is never held while a picture is encoded.</summary>
    static KeyValueStore WriterStore(string dataDir, ILogSink log) => new(dataDir, log) { CacheBudgetBytes = 0 };

    static bool Put(KeyValueStore store, string dir, FileWrite w, ILogSink log)
    {
        string path = Path.Combine(dir, w.Name);
        return w.Value switch
        {
            Mesh m => store.Save(path, m),
            Color c => store.Save(path, c),
            bool b => store.Save(path, b),
            int i => store.Save(path, i),
            List<int> l => store.Save(path, l),
            Texture2D t => store.Save(path, t),
            PourRecording pour => PutBytes(path, pour.ToBytes(), log),
            _ => throw new ArgumentException($"a creation file holds no {w.Value.GetType().Name}"),
        };
    }

    /// <summary>A file the store does not encode, replaced in the one way; false (logged) when it cannot be written.</summary>
    static bool PutBytes(string path, byte[] bytes, ILogSink log)
    {
        try
        {
            if (StoreFiles.Disk.ReplaceFile(path, bytes) is { } unflushed)
                log.Write(LogLevel.Warning, $"{path} is written, but its folder could not be flushed to the disk ({unflushed})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"{path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Writes a whole creation for <paramref name="level"/> in place of any earlier one; with no files it only
    /// removes the earlier one. When a file cannot be written the earlier creation stays as it was, and the answer
    /// is false (it is logged). Throws what the file system throws while the folders are swapped.
    /// </summary>
    public static bool WriteCreation(string dataDir, int level, IReadOnlyList<FileWrite>? files, ILogSink log)
    {
        string live = Dir(dataDir, level);
        if (files is null)
        {
            Delete(dataDir, level, log);
            return true;
        }
        string staging = Hidden(dataDir, level, Saving);
        DeleteTree(staging);
        Directory.CreateDirectory(staging);
        var store = WriterStore(dataDir, log);
        foreach (var f in files)
        {
            if (Put(store, staging, f, log)) continue;
            DeleteTree(staging);
            log.Write(LogLevel.Error, $"creation {level}: {f.Name} could not be written, so the creation is not saved and any earlier one is kept");
            return false;
        }
        string old = Hidden(dataDir, level, Old), deleting = Hidden(dataDir, level, Deleting);
        DeleteTree(old);
        DeleteTree(deleting);
        if (Directory.Exists(live)) MoveDir(live, old);
        MoveDir(staging, live);
        // The new name must be on the disk before the earlier creation goes.
        FlushFolder(Root(dataDir), log);
        if (Directory.Exists(old))
        {
            MoveDir(old, deleting);
            DeleteTree(deleting);
        }
        return true;
    }

    static void FlushFolder(string dir, ILogSink log)
    {
        try { StoreFiles.Disk.FlushDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"saved creations: the folder {dir} could not be flushed to the disk: {e.Message}");
        }
    }

    /// <summary>
    /// Writes single files into an existing creation; files for a creation that is not there are dropped. False when
    /// a file could not be written (it is logged).
    /// </summary>
    public static bool WriteFiles(string dataDir, int level, IReadOnlyList<FileWrite> files, ILogSink log, bool quietWhenMissing)
    {
        string live = Dir(dataDir, level);
        if (!Directory.Exists(live))
        {
            if (!quietWhenMissing)
                log.Write(LogLevel.Warning, $"creation {level} is not saved, so {string.Join(", ", files.Select(f => f.Name))} is not written");
            return true;
        }
        var store = WriterStore(dataDir, log);
        bool ok = true;
        foreach (var f in files) ok &= Put(store, live, f, log);
        return ok;
    }

    /// <summary>Removes a creation: it is renamed aside first, so a kill part way leaves nothing that reads as half of it.</summary>
    public static void Delete(string dataDir, int level, ILogSink log)
    {
        string live = Dir(dataDir, level);
        if (!Directory.Exists(live)) return;
        string deleting = Hidden(dataDir, level, Deleting);
        DeleteTree(deleting);
        MoveDir(live, deleting);
        DeleteTree(deleting);
        FlushFolder(Root(dataDir), log);
    }

    /// <summary>Removes a folder with all it holds, or a file that stands where a folder of ours should be.</summary>
    static void DeleteTree(string dir)
    {
        if (Directory.Exists(dir))
        {
            SaveJournal.Step("deltree", dir);
            Directory.Delete(dir, recursive: true);
        }
        else if (File.Exists(dir))
        {
            SaveJournal.Step("delete", dir);
            File.Delete(dir);
        }
    }

    static void MoveDir(string from, string to)
    {
        SaveJournal.Step("dirmove", from, to);
        Directory.Move(from, to);
    }

    /// <summary>Finishes or undoes what a killed save left behind: a complete new creation wins, else the earlier one stays.</summary>
    public static void Recover(string dataDir, ILogSink log)
    {
        string root = Root(dataDir);
        if (!Directory.Exists(root)) return;
        var leftovers = new SortedDictionary<int, HashSet<string>>();
        foreach (var path in SafeDirs(root, log))
        {
            string name = Path.GetFileName(path);
            foreach (var suffix in new[] { Saving, Old, Deleting })
            {
                if (name.Length <= suffix.Length + 1 || name[0] != '.' || !name.EndsWith(suffix, StringComparison.Ordinal)) continue;
                if (!TryParseLevel(name[1..^suffix.Length], out int level)) continue;
                if (!leftovers.TryGetValue(level, out var set)) leftovers[level] = set = new HashSet<string>();
                set.Add(suffix);
            }
        }
        foreach (var (level, kinds) in leftovers)
        {
            try
            {
                string live = Dir(dataDir, level);
                if (kinds.Contains(Old))
                {
                    string old = Hidden(dataDir, level, Old), staging = Hidden(dataDir, level, Saving);
                    // The earlier creation is only moved aside once the new one is complete.
                    if (!Directory.Exists(live) && Directory.Exists(staging))
                    {
                        MoveDir(staging, live);
                        log.Write(LogLevel.Info, $"creation {level}: a save cut short is finished");
                    }
                    else if (!Directory.Exists(live))
                    {
                        MoveDir(old, live);
                        log.Write(LogLevel.Info, $"creation {level}: a save cut short is undone");
                    }
                    DeleteTree(old);
                }
                DeleteTree(Hidden(dataDir, level, Saving));
                DeleteTree(Hidden(dataDir, level, Deleting));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Write(LogLevel.Warning, $"creation {level}: what a save cut short left behind cannot be tidied ({e.Message})");
            }
        }
        if (leftovers.Count > 0) FlushFolder(root, log);
    }

    static string[] SafeDirs(string root, ILogSink log)
    {
        try { return Directory.GetDirectories(root); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"saved creations: {root} cannot be listed ({e.Message}); none are shown");
            return [];
        }
    }

    /// <summary>
    /// The creation folders in the order the listing gives them. A folder whose name is no level number is
    /// passed over with a warning; the hidden folders of saves under way are passed over quietly.
    /// </summary>
    public static List<(int level, string dir)> List(string dataDir, ILogSink log)
    {
        var found = new List<(int, string)>();
        string root = Root(dataDir);
        if (File.Exists(root))
        {
            log.Write(LogLevel.Warning, $"saved creations: {root} is a file, not a folder; no creations are shown");
            return found;
        }
        if (!Directory.Exists(root)) return found;
        foreach (var path in SafeDirs(root, log))
        {
            string name = Path.GetFileName(path);
            if (name.StartsWith('.')) continue;
            if (!TryParseLevel(name, out int level))
            {
                log.Write(LogLevel.Warning, $"saved creations: the folder \"{name}\" in {root} is not a level number; it is passed over");
                continue;
            }
            found.Add((level, path));
        }
        return found;
    }

    /// <summary>
    /// What keeps a creation folder from being shown whole, or null: every strand from 0 up needs its mesh file, whole,
    /// and both colour files, and there must be a picture unless <paramref name="needPicture"/> is off (one that can be
    /// drawn anew from the strands). Only lengths and names are looked at; nothing is decoded.
    /// </summary>
    public static string? Check(string dir, bool needPicture = true)
    {
        HashSet<string> names;
        try { names = Directory.EnumerateFiles(dir).Select(p => Path.GetFileName(p)).ToHashSet(StringComparer.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "it cannot be listed: " + e.Message; }
        if (needPicture && !names.Contains(PictureName)) return "it has no picture";
        if (!names.Any(n => n.EndsWith(MeshSuffix, StringComparison.Ordinal)) && !names.Contains(PictureName)) return "it has no picture and no strands to draw one from";
        int n = names.Count(s => s.EndsWith(MeshSuffix, StringComparison.Ordinal));
        for (int i = 0; i < n; i++)
        {
            string mesh = MeshFile(i);
            if (!names.Contains(mesh)) return $"strand {i} has no mesh file";
            try
            {
                using var fs = PlainFile.OpenRead(Path.Combine(dir, mesh), StoreFiles.MaxFileBytes);
                if (MeshCodec.CheckLength(fs) is { } problem) return $"{mesh}: {problem}";
            }
            catch (UnusableFileException e) { return $"{mesh} is {e.Why}"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{mesh} cannot be read: {e.Message}"; }
            for (int k = 1; k <= 2; k++)
                if (!names.Contains(ColorFile(k, i))) return $"strand {i} has no colour file {ColorFile(k, i)}";
        }
        return null;
    }

    /// <summary>
    /// The longer side of a photo tile's picture: the tile shows it 244 units wide on the 1,920-unit-high screen, so
    /// 128 pixels at the default window and a little more on a full-screen one. A whole picture would cost a
    /// megabyte a creation for as long as the game runs.
    /// </summary>
    public const int TilePictureSize = 128;

    // Pictures found whole on an earlier scene load, by path, with the size of their tile picture and whether they are
    // blank, while the file is unchanged: each level's reload only decodes the creation it has just saved, and no
    // picture is held for it.
    static readonly ConcurrentDictionary<string, (FileStamp stamp, int width, int height, bool blank)> KnownPictures = new(StringComparer.Ordinal);

    /// <summary>Forgets which pictures were found whole, as a new run of the game starts without knowing.</summary>
    internal static void ForgetPictures() => KnownPictures.Clear();

    /// <summary>
    /// The tile pictures of the given creation folders, each of the size its picture shrinks to (at most
    /// <see cref="TilePictureSize"/>) and unloaded: <see cref="LoadTilePixels"/> fills one while its tile is shown.
    /// A picture not found whole before is decoded to check it, shrunk as it is decoded and within a bound on what
    /// is read at once (<see cref="SmallPictures"/>), so a run of large pictures costs no more than a few small
    /// ones (a broken picture is moved aside by the store and comes back null). <paramref name="blank"/> tells
    /// which pictures are one colour all over (drawn where nothing draws).
    /// </summary>
    public static Texture2D?[] TilePictures(string dataDir, IReadOnlyList<string> dirs, ILogSink log, out bool[] blank)
    {
        var sizes = new (int width, int height)?[dirs.Count];
        var stamps = new FileStamp?[dirs.Count];
        var blanks = new bool[dirs.Count];
        var toDecode = new List<int>();
        for (int i = 0; i < dirs.Count; i++)
        {
            string path = Path.Combine(dirs[i], PictureName);
            var info = new FileInfo(path);
            if (!info.Exists) continue;
            stamps[i] = new FileStamp(info.Length, info.LastWriteTimeUtc);
            if (KnownPictures.TryGetValue(path, out var known) && known.stamp == stamps[i])
            {
                sizes[i] = (known.width, known.height);
                blanks[i] = known.blank;
            }
            else toDecode.Add(i);
        }
        var decoded = SmallPictures.Load(dataDir, toDecode.Select(i => Path.Combine(dirs[i], PictureName)).ToArray(), TilePictureSize, log);
        for (int k = 0; k < toDecode.Count; k++)
        {
            if (decoded[k] is not { } small) continue;
            int i = toDecode[k];
            sizes[i] = (small.width, small.height);
            blanks[i] = IsBlank(small);
            KnownPictures[Path.Combine(dirs[i], PictureName)] = (stamps[i]!.Value, small.width, small.height, blanks[i]);
        }
        blank = blanks;
        var result = new Texture2D?[dirs.Count];
        for (int i = 0; i < dirs.Count; i++)
            if (sizes[i] is { } size)
            {
                result[i] = Texture2D.Unloaded(size.width, size.height);
                result[i]!.name = "creation picture";
            }
        return result;
    }

    /// <summary>Whether every pixel of <paramref name="picture"/> is the same: a picture taken where nothing draws.</summary>
    public static bool IsBlank(Texture2D picture)
    {
        var pixels = picture.PixelSpan;
        if (pixels.Length == 0) return true;
        var first = pixels[0];
        foreach (var p in pixels)
            if (!p.Equals(first)) return false;
        return true;
    }

    /// <summary>The size a picture of <paramref name="width"/> × <paramref name="height"/> shrinks to for its tile.</summary>
    internal static (int width, int height) TileSize(int width, int height)
    {
        int step = PngCodec.ShrinkStep(width, height, TilePictureSize);
        return (Math.Max(1, width / step), Math.Max(1, height / step));
    }

    /// <summary>
    /// The pixels of creation <paramref name="level"/>'s tile picture, through a store of its own (it may run beside
    /// the frame loop); null, with a warning, when the picture cannot be read now or is no longer of the size its
    /// tile was made for.
    /// </summary>
    public static Color32[]? LoadTilePixels(string dataDir, int level, int width, int height, ILogSink log)
    {
        var store = new KeyValueStore(dataDir, log) { CacheBudgetBytes = 0, ReadOnly = true };
        if (!store.TryLoadPicture(Path.Combine(Dir(dataDir, level), PictureName), TilePictureSize, out var small))
        {
            log.Write(LogLevel.Warning, $"the picture of creation {level} cannot be read now; its tile shows none");
            return null;
        }
        if (small.width != width || small.height != height)
        {
            log.Write(LogLevel.Warning, $"the picture of creation {level} changed size while the game ran; its tile shows none");
            return null;
        }
        return small.GetPixels32();
    }
}
