using System.Globalization;
using System.Text;

namespace Swirl.Engine;

/// <summary>
/// The claim of one running copy of the game on its data directory: a lock file held open without sharing
/// while the game runs. The system lets go of it when the process ends, however it ends, so a killed game
/// leaves no stale claim behind. A second copy on the same directory finds it held and must not write there.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "swirl.lock";

    public enum Outcome
    {
        /// <summary>This copy owns the directory.</summary>
        Taken,
        /// <summary>Another copy of the game holds it.</summary>
        HeldElsewhere,
        /// <summary>No lock can be made there (a read-only folder, say); nothing else is known.</summary>
        Unavailable,
    }

    readonly FileStream _file;

    DataDirectoryLock(FileStream file, string path)
    {
        _file = file;
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>Tries to take the directory for this copy of the game.</summary>
    public static Outcome TryTake(string dataDirectory, out DataDirectoryLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        string path = Path.Combine(dataDirectory, FileName);
        try { Directory.CreateDirectory(dataDirectory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or DirectoryNotFoundException or PathTooLongException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
        catch (IOException e)
        {
            // The open without sharing is refused while another process holds the file.
            problem = e.Message;
            return Outcome.HeldElsewhere;
        }
        try
        {
            // Who holds it, for a person who looks; nothing reads it back.
            var note = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture,
                $"process {Environment.ProcessId}, since {DateTime.UtcNow:O}\n"));
            file.SetLength(0);
            file.Write(note);
            file.Flush();
        }
        catch (IOException) { /* the lock is what counts */ }
        taken = new DataDirectoryLock(file, path);
        return Outcome.Taken;
    }

    public void Dispose() => _file.Dispose();
}
