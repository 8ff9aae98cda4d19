using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Tests;

/// <summary>--export-replay: a creation's pour, played again with no window, written as an animated PNG.</summary>
[Collection(GameProcess.Collection)]
public class ReplayCommandTests
{
    sealed record ApngFrame(int Sequence, int Width, int Height, int X, int Y, int DelayMs, byte Blend, byte[] Png);

    /// <summary>The frames of an animated PNG, each made a picture of its own so the game's reader decodes it; checks the layout on the way.</summary>
    static (int declared, List<ApngFrame> frames) ReadApng(byte[] file)
    {
        Assert.True(PngCodec.HasSignature(file));
        int at = 8, declared = -1, sequence = 0;
        byte[] ihdr = [];
        var frames = new List<ApngFrame>();
        (int w, int h, int x, int y, int delay, byte blend)? open = null;
        var data = new List<byte>();
        void Close()
        {
            if (open is not { } o) return;
            var header = (byte[])ihdr.Clone();
            BinaryPrimitives.WriteInt32BigEndian(header, o.w);
            BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), o.h);
            using var png = new MemoryStream();
            png.Write(file, 0, 8);
            PngCodec.AddChunk(png, "IHDR", header);
            PngCodec.AddChunk(png, "IDAT", data.ToArray());
            PngCodec.AddChunk(png, "IEND", []);
            frames.Add(new ApngFrame(frames.Count, o.w, o.h, o.x, o.y, o.delay, o.blend, png.ToArray()));
            data.Clear();
            open = null;
        }
        while (at < file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR": ihdr = body.ToArray(); break;
                case "acTL":
                    Assert.Empty(frames);
                    declared = BinaryPrimitives.ReadInt32BigEndian(body);
                    Assert.Equal(0, BinaryPrimitives.ReadInt32BigEndian(body[4..]));
                    break;
                case "fcTL":
                    Close();
                    Assert.Equal(sequence++, BinaryPrimitives.ReadInt32BigEndian(body));
                    Assert.Equal(1000, BinaryPrimitives.ReadUInt16BigEndian(body[22..]));
                    open = (BinaryPrimitives.ReadInt32BigEndian(body[4..]), BinaryPrimitives.ReadInt32BigEndian(body[8..]),
                        BinaryPrimitives.ReadInt32BigEndian(body[12..]), BinaryPrimitives.ReadInt32BigEndian(body[16..]),
                        BinaryPrimitives.ReadUInt16BigEndian(body[20..]), body[25]);
                    break;
                case "IDAT":
                    Assert.True(open is not null && frames.Count == 0, "the default picture is the first frame");
                    data.AddRange(body.ToArray());
                    break;
                case "fdAT":
                    Assert.Equal(sequence++, BinaryPrimitives.ReadInt32BigEndian(body));
                    data.AddRange(body[4..].ToArray());
                    break;
            }
            at += 12 + length;
        }
        Close();
        return (declared, frames);
    }

    /// <summary>Draws the frames one over another as a viewer would, keeping the picture after each.</summary>
    static List<byte[]> Play(List<ApngFrame> frames, int width, int height)
    {
        var canvas = new byte[width * height * 4];
        var shown = new List<byte[]>();
        foreach (var f in frames)
        {
            var image = PngCodec.Decode(f.Png);
            Assert.True(f.X >= 0 && f.Y >= 0 && f.X + f.Width <= width && f.Y + f.Height <= height, $"frame {f.Sequence} reaches outside the picture");
            for (int y = 0; y < f.Height; y++)
                for (int x = 0; x < f.Width; x++)
                {
                    var src = image.Rgba.AsSpan((y * f.Width + x) * 4, 4);
                    if (f.Blend == 1 && src[3] == 0) continue;
                    src.CopyTo(canvas.AsSpan(((f.Y + y) * width + f.X + x) * 4));
                }
            shown.Add((byte[])canvas.Clone());
        }
        return shown;
    }

    static string Digest(string dir) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n",
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => p + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))))))));

    [Fact]
    public void ABotPouredLevelIsWrittenAsAnAnimatedPngThatEndsOnItsFinishedIceCream()
    {
        var data = Directory.CreateTempSubdirectory("swirl-replay").FullName;
        try
        {
            var (code, output) = GameProcess.Run(false, "--data-dir", data, "--headless", "--autoplay", "2");
            Assert.True(code == 0, output);
            string file = Path.Combine(data, "out", "pour.png");
            string before = Digest(data);
            (code, output) = GameProcess.Run(false, "--data-dir", data, "--export-replay", "2", file);
            Assert.True(code == 0, output);
            Assert.Matches(@"replay 2: \d+ frames, strands match the saved creation \(largest difference 0\)", output);
            // It only reads the data directory.
            File.Move(file, Path.Combine(Path.GetTempPath(), Path.GetRandomFileName()));
            Directory.Delete(Path.GetDirectoryName(file)!);
            Assert.Equal(before, Digest(data));
            (code, output) = GameProcess.Run(false, "--data-dir", data, "--export-replay", "2", file);
            Assert.True(code == 0, output);

            var bytes = File.ReadAllBytes(file);
            var (declared, frames) = ReadApng(bytes);
            Assert.Equal(declared, frames.Count);
            var size = PngCodec.Decode(frames[0].Png);
            Assert.Equal((360, 480), (size.Width, size.Height));
            Assert.All(frames.Skip(1), f => Assert.Equal(1, f.Blend));
            // A ten-second pour at twenty frames a second, the still stretches merged, and a second's hold at the end.
            Assert.InRange(frames.Count, 100, 260);
            Assert.True(frames[^1].DelayMs >= 1000, $"the last frame shows for {frames[^1].DelayMs} ms");
            var shown = Play(frames, 360, 480);
            // The finished ice cream stands where the empty cone was, a few thousand pixels of cream.
            int changed = Enumerable.Range(0, shown[0].Length / 4).Count(i => shown[0].AsSpan(i * 4, 4).SequenceCompareTo(shown[^1].AsSpan(i * 4, 4)) != 0);
            Assert.InRange(changed, 3000, 360 * 480 / 2);
            Assert.All(shown, p => Assert.All(Enumerable.Range(0, p.Length / 4), i => Assert.Equal(255, p[i * 4 + 3])));

            // No creation, no pour, a broken pour: exit 1 and the reason.
            (code, output) = GameProcess.Run(false, "--data-dir", data, "--export-replay", "9", file);
            Assert.Equal(1, code);
            Assert.Contains("there is no saved creation of level 9", output);
            string pour = Path.Combine(CreationFiles.Dir(data, 1), PourRecording.FileName);
            File.WriteAllBytes(pour, [.. File.ReadAllBytes(pour)[..^1], 0]);
            (code, output) = GameProcess.Run(false, "--data-dir", data, "--export-replay", "1", file);
            Assert.Equal(1, code);
            Assert.Contains("its pour is broken (its checksum does not match", output);
            File.Delete(pour);
            (code, output) = GameProcess.Run(false, "--data-dir", data, "--export-replay", "1", file);
            Assert.Equal(1, code);
            Assert.Contains("has no recorded pour", output);
            (code, output) = GameProcess.Run(false, "--data-dir", data, "--export-replay", "0", file);
            Assert.Equal(2, code);
            Assert.Contains("--export-replay takes a whole number of at least 1, not '0'", output);
        }
        finally { Directory.Delete(data, true); }
    }
}
