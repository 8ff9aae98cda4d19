using System.Text.Json;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// settings.json as it was read, by the one reader both of its users take their keys from (<see cref="DesktopSettings"/>
/// and <see cref="PlayerSettingsFile"/>), with the rules of the save store: each key is checked on its own and a
/// broken one costs only itself, a repeated key counts as its last, the file is read only when it is a plain file
/// of at most <see cref="MaxFileBytes"/>, and a broken file is kept aside, without losing an earlier copy, before
/// the game writes it again.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    /// <summary>Larger than any settings file a person writes; a bigger one is not read at all.</summary>
    public const int MaxFileBytes = 1 << 20;

    SettingsFile(string path, OrderedDictionary<string, JsonElement> entries, byte[]? bytes, bool broken, bool unusable)
    {
        FilePath = path;
        Entries = entries;
        Bytes = bytes;
        Broken = broken;
        Unusable = unusable;
    }

    public string FilePath { get; }

    /// <summary>The good keys, in file order.</summary>
    public OrderedDictionary<string, JsonElement> Entries { get; }

    /// <summary>The file's bytes as read; null when there was none to read.</summary>
    public byte[]? Bytes { get; }

    /// <summary>Something in the file could not be read: it is kept aside before the file is written again.</summary>
    public bool Broken { get; }

    /// <summary>What stands at the name is no file that can be read (a link, a FIFO, one too large): it is moved aside, not copied.</summary>
    public bool Unusable { get; }

    /// <summary>Reads the file of <paramref name="dataDir"/>; a missing one has no keys. Problems are logged unless <paramref name="quiet"/>.</summary>
    public static SettingsFile Read(string dataDir, ILogSink log, bool quiet = false)
    {
        string path = Path.Combine(dataDir, FileName);
        var none = new OrderedDictionary<string, JsonElement>(StringComparer.Ordinal);
        byte[] bytes;
        try { bytes = PlainFile.ReadAll(path, MaxFileBytes); }
        catch (FileNotFoundException) { return new SettingsFile(path, none, null, false, false); }
        catch (DirectoryNotFoundException) { return new SettingsFile(path, none, null, false, false); }
        catch (UnusableFileException e)
        {
            if (!quiet) log.Write(LogLevel.Warning, $"{path} is not read: it is {e.Why}; playing with default settings");
            return new SettingsFile(path, none, null, true, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) log.Write(LogLevel.Warning, $"{path} could not be read ({e.Message}); playing with default settings");
            return new SettingsFile(path, none, null, false, false);
        }
        return Parse(bytes, path, quiet ? null : log);
    }

    /// <summary>The keys in a file's bytes; <paramref name="path"/> names the file in log lines.</summary>
    public static SettingsFile Parse(byte[] bytes, string path, ILogSink? log)
    {
        var entries = new OrderedDictionary<string, JsonElement>(StringComparer.Ordinal);
        var problems = new List<string>();
        var dropped = new List<string>();
        JsonEntries.Read(bytes, (name, value) =>
        {
            if (entries.Remove(name)) problems.Add($"the setting \"{name}\" is repeated, so its earlier value is ignored");
            if (JsonEntries.IsClean(value, out var problem)) entries[name] = value.Clone();
            else problems.Add($"the setting \"{name}\" is ignored: {problem}");
            return null;
        }, () => entries.Count, dropped, out string? fileProblem);
        if (fileProblem is not null)
        {
            log?.Write(LogLevel.Warning, $"{path} could not be read: it is {fileProblem}; playing with default settings");
            entries.Clear();
        }
        else
        {
            foreach (var p in problems) log?.Write(LogLevel.Warning, $"{path}: {p}");
            foreach (var d in dropped) log?.Write(LogLevel.Warning, $"{path}: {d}; the other settings still count");
        }
        return new SettingsFile(path, entries, bytes, fileProblem is not null || problems.Count + dropped.Count > 0, false);
    }
}
