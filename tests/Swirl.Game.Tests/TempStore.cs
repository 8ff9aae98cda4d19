using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>A data directory of its own under the temporary folder, with a store over it; removed on dispose.</summary>
sealed class TempStore : IDisposable
{
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "swirl-store-" + Guid.NewGuid().ToString("N"));
    public RecordingLogSink Log { get; } = new();
    public KeyValueStore Store { get; }

    public TempStore() => Store = new KeyValueStore(Dir, Log);

    /// <summary>Another store over the same directory, as the next start would open it.</summary>
    public KeyValueStore Reopen() => new(Dir, new RecordingLogSink());

    public void Dispose()
    {
        if (Directory.Exists(Dir)) Directory.Delete(Dir, true);
    }
}
