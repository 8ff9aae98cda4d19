using System.Collections.Concurrent;
using System.Reflection;
using Data;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Owns data.bin and the root record loaded from it. Every write goes to a temporary file that is renamed over
/// the old one, so a crash leaves the old file or the new, never a torn one. A file that cannot be decoded is
/// logged, moved aside and replaced by a fresh one, and the game goes on.
/// </summary>
public sealed class BinaryFile
{
    public const string DataFileName = "data.bin";

    /// <summary>The persistent data directory followed by "/": the current world's, which the game keeps for its whole run.</summary>
    public static string DataFilePath => Application.persistentDataPath + "/";

    // One lock per file, so writes never overlap, also between the controllers of successive scene loads.
    static readonly ConcurrentDictionary<string, object> Locks = new(StringComparer.Ordinal);

    readonly string _path;
    readonly ILogSink _log;
    readonly StoreFiles _files;
    readonly object _lock;
    readonly SaveHealth? _health;
    SaveDatas? saveDatas;
    int _saving;

    /// <summary>The thread of the last background save.</summary>
    public Thread? newThread;

    /// <summary>True while a save runs, and from the moment <see cref="SaveData"/> asks for one.</summary>
    public bool isSaving => Volatile.Read(ref _saving) != 0;

    public BinaryFile() : this(null) { }

    /// <param name="files">The file operations; tests pass one that fails at a chosen step.</param>
    internal BinaryFile(StoreFiles? files)
    {
        // Taken now: the background save has no world of its own to ask.
        _path = DataFilePath + DataFileName;
        _log = World.Current?.LogSink ?? new ConsoleLogSink();
        _health = World.Current is { } world ? world.Platform.SaveHealth : null;
        _files = files ?? StoreFiles.Disk;
        _lock = Locks.GetOrAdd(Path.GetFullPath(_path), _ => new object());
    }

    /// <summary>The loaded root record; loads or creates the file the first time.</summary>
    public SaveDatas SaveDatas
    {
        get
        {
            if (saveDatas is null) LoadData();
            return saveDatas!;
        }
    }

    /// <summary>The full path of the data file, logged each time it is asked for.</summary>
    public string GetPath()
    {
        _log.Write(LogLevel.Info, _path);
        return _path;
    }

    /// <summary>Reads the file, or creates it with an empty table when there is none.</summary>
    public void LoadData()
    {
        lock (_lock)
        {
            if (!_files.FileExists(GetPath())) OpenFileAndSaveDatas(CreateSaveDatas);
            else
            {
                try { OpenFileAndLoadDatas(null); }
                catch (InvalidDataException e) { ReplaceBrokenFile(e.Message); }
                catch (UnusableFileException e) { ReplaceBrokenFile("it is " + e.Why); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    _log.Write(LogLevel.Error, $"{DataFileName} could not be read ({e.Message}); the game goes on with an empty table and leaves the file as it is");
                    CreateSaveDatas();
                }
            }
            if (saveDatas is null) CreateSaveDatas();
        }
    }

    /// <summary>Starts a background save, unless one is already asked for or running.</summary>
    public void SaveData()
    {
        // The flag is taken here, before the thread exists, so a second call can never start a second write.
        if (Interlocked.CompareExchange(ref _saving, 1, 0) != 0) return;
        try
        {
            // Not a background thread: a quit right after asking still lets the write finish.
            var thread = new Thread(() => OpenFileAndSaveDatas(null)) { Name = "data.bin save", IsBackground = false };
            newThread = thread;
            thread.Start();
        }
        catch (OutOfMemoryException e)
        {
            Volatile.Write(ref _saving, 0);
            _log.Write(LogLevel.Error, "存储失败----" + e.Message);
        }
    }

    /// <summary>
    /// Writes the root record to the file, after <paramref name="excuteHandler"/> (which may replace it). A failure
    /// is logged and goes no further; the old file stays as it was.
    /// </summary>
    public void OpenFileAndSaveDatas(Action? excuteHandler)
    {
        lock (_lock)
        {
            Volatile.Write(ref _saving, 1);
            try
            {
                string path = GetPath();
                excuteHandler?.Invoke();
                WriteAtomic(path, DataFileWriter.Encode(saveDatas!));
                _health?.Worked();
            }
            catch (Exception e)
            {
                _log.Write(LogLevel.Error, "存储失败----" + e.Message);
                _health?.Failed(e.Message);
            }
            finally
            {
                Volatile.Write(ref _saving, 0);
            }
        }
    }

    /// <summary>
    /// Reads the file into the root record, then hands the open stream to <paramref name="excuteHandler"/>.
    /// A file that does not hold a data file's graph raises <see cref="InvalidDataException"/>.
    /// </summary>
    public void OpenFileAndLoadDatas(Action<Stream>? excuteHandler)
    {
        using var stream = _files.OpenRead(GetPath());
        long length = stream.Length;
        if (length > DataFileReader.MaxFileBytes)
            throw new InvalidDataException($"the file has {length} bytes, more than the {DataFileReader.MaxFileBytes} a data file may have");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        var warnings = new List<string>();
        saveDatas = DataFileReader.Decode(bytes, warnings);
        foreach (string warning in warnings) _log.Write(LogLevel.Warning, DataFileName + ": " + warning);
        excuteHandler?.Invoke(stream);
    }

    /// <summary>Writes the four-byte file 0F 00 00 00 in place of any content.</summary>
    public void CreateFile()
    {
        lock (_lock)
        {
            try { WriteAtomic(GetPath(), [0x0F, 0x00, 0x00, 0x00]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Write(LogLevel.Error, "存储失败----" + e.Message);
            }
        }
    }

    /// <summary>A new root record whose sections (the public fields typed directly as a section) are prepared empty.</summary>
    void CreateSaveDatas()
    {
        var root = new SaveDatas();
        foreach (var field in typeof(SaveDatas).GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (field.FieldType.BaseType == typeof(BaseData) && field.GetValue(root) is BaseData section) section.Init();
        saveDatas = root;
    }

    void ReplaceBrokenFile(string problem)
    {
        string aside;
        try { aside = _files.MoveAside(_path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"{DataFileName} cannot be decoded ({problem}) nor moved aside ({e.Message}); the game goes on with an empty table and leaves the file as it is");
            CreateSaveDatas();
            return;
        }
        _log.Write(LogLevel.Error, $"{DataFileName} cannot be decoded ({problem}); moved aside to {Path.GetFileName(aside)} and replaced by a fresh file");
        OpenFileAndSaveDatas(CreateSaveDatas);
    }

    void WriteAtomic(string path, byte[] bytes)
    {
        _files.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The rename itself must reach the disk too, or a power cut could bring back the old file.
        if (_files.ReplaceFile(path, bytes) is { } unflushed) throw new IOException(unflushed);
    }
}
