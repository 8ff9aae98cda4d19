namespace Swirl.Desktop.Audio;

/// <summary>Mono 16-bit PCM WAV files, for listening to the game's sounds outside it.</summary>
public static class WavFile
{
    /// <summary>Writes <paramref name="samples"/> (-1..1, clipped beyond) beside the target, then renames it into place.</summary>
    public static void Write(string path, ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var bytes = new byte[44 + samples.Length * 2];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        w.Write(36 + samples.Length * 2);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);          // PCM
        w.Write((short)1);          // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);    // bytes a second
        w.Write((short)2);          // bytes a frame
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (float s in samples)
        {
            float c = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            w.Write((short)MathF.Round(c * 32767f));
        }
        w.Flush();
        if (Swirl.Engine.StoreFiles.Disk.ReplaceFile(path, bytes) is { } unflushed) Swirl.Engine.Log.Warning($"{path}: its folder could not be flushed to the disk ({unflushed})");
    }
}
