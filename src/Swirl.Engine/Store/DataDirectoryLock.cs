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

    /// <summary>
    /// Tries to take the directory for this copy of the game. What stands at the lock's name that is no file of the
    /// game's own (a link, even one that leads nowhere, a FIFO, a second name of a file elsewhere) is removed, never
    /// what it leads to, and <paramref name="replaced"/> says what it was.
    /// </summary>
    public static Outcome TryTake(string dataDirectory, out DataDirectoryLock? taken, out string? problem) =>
        TryTake(dataDirectory, out taken, out problem, out _);

    public static Outcome TryTake(string dataDirectory, out DataDirectoryLock? taken, out string? problem, out string? replaced)
    {
        taken = null;
        problem = null;
        replaced = null;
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
            file = PlainFile.OpenInPlace(path, FileShare.None, out replaced);
        }
        catch (IOException e) when (e is not UnusableFileException && !UnixFiles.Supported && CanWriteIn(dataDirectory))
        {
            // Where the open without sharing is the lock, a refused open in a folder that takes files is another copy's;
            // elsewhere the system's own answer tells the two apart.
            problem = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
        if (!PlainFile.TryLock(file))
        {
            file.Dispose();
            problem = "it is locked by another process";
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

    /// <summary>Whether a new file can be made in the folder (it is removed at once).</summary>
    public static bool CanWriteIn(string dir)
    {
        string probe = StoreFiles.TempPathFor(Path.Combine(dir, FileName));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public void Dispose() => _file.Dispose();
}
