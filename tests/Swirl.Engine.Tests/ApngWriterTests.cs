using System.Buffers.Binary;
using System.Text;

namespace Swirl.Engine.Tests;

/// <summary>The animated picture's writer: each frame only what changed, a still frame only time.</summary>
public class ApngWriterTests
{
    /// <summary>Each frame's control fields, in order: x, y, width, height and milliseconds.</summary>
    static List<(int x, int y, int w, int h, int ms)> Frames(byte[] file, out int declared)
    {
        var frames = new List<(int, int, int, int, int)>();
        declared = -1;
        for (int at = 8; at < file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "acTL") declared = BinaryPrimitives.ReadInt32BigEndian(body);
            if (type == "fcTL")
                frames.Add((BinaryPrimitives.ReadInt32BigEndian(body[12..]), BinaryPrimitives.ReadInt32BigEndian(body[16..]),
                    BinaryPrimitives.ReadInt32BigEndian(body[4..]), BinaryPrimitives.ReadInt32BigEndian(body[8..]), BinaryPrimitives.ReadUInt16BigEndian(body[20..])));
            at += 12 + length;
        }
        return frames;
    }

    static byte[] Picture(int w, int h, params (int x, int y)[] marked)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) rgba.AsSpan(i * 4, 4).Fill(200);
        foreach (var (x, y) in marked) rgba.AsSpan((y * w + x) * 4, 3).Fill(10);
        return rgba;
    }

    [Fact]
    public void AFrameKeepsOnlyTheRectangleThatChangedAndAStillOneLengthensTheOneBefore()
    {
        var writer = new ApngWriter(16, 12);
        writer.Add(Picture(16, 12), 50);
        writer.Add(Picture(16, 12, (3, 4), (9, 6)), 50);
        writer.Add(Picture(16, 12, (3, 4), (9, 6)), 50);
        writer.Add(Picture(16, 12, (3, 4), (9, 6)), 1000);
        writer.Add(Picture(16, 12, (15, 11)), 50);
        var file = writer.Finish();

        var frames = Frames(file, out int declared);
        Assert.Equal(frames.Count, declared);
        Assert.Equal([(0, 0, 16, 12, 50), (3, 4, 7, 3, 1100), (3, 4, 13, 8, 50)], frames);
        // Without the animation, a viewer shows the first frame: the whole picture.
        var first = PngCodec.Decode(file);
        Assert.Equal((16, 12), (first.Width, first.Height));
        Assert.Equal(200, first.Rgba[(4 * 16 + 3) * 4]);
    }

    [Fact]
    public void AStillStretchLongerThanAFrameHoldsGoesOnInFramesOfNothing()
    {
        var writer = new ApngWriter(4, 4);
        for (int i = 0; i < 3; i++) writer.Add(Picture(4, 4), 40_000);
        var frames = Frames(writer.Finish(), out _);
        Assert.Equal([(0, 0, 4, 4, 40_000), (0, 0, 1, 1, 40_000), (0, 0, 1, 1, 40_000)], frames);
        Assert.Throws<ArgumentException>(() => writer.Add(new byte[5], 10));
    }
}
