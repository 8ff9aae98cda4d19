using System.Buffers.Binary;

namespace Swirl.Engine;

// What an animated picture takes from the encoder: its frames are encoded as pictures, and their parts regrouped.
public static partial class PngCodec
{
    /// <summary>An RGBA8 picture, top row first, as the signature and header of its file and the data its data chunks hold.</summary>
    internal static (byte[] head, byte[] data) EncodeParts(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var png = EncodeRgba(width, height, rgba);
        int at = Signature.Length;
        byte[] head = [];
        using var data = new MemoryStream();
        while (at + 12 <= png.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = png.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IHDR"u8)) head = png[..(at + 12 + length)];
            else if (type.SequenceEqual("IDAT"u8)) data.Write(png, at + 8, length);
            at += 12 + length;
        }
        return (head, data.ToArray());
    }

    /// <summary>One chunk of a file: its length, type, data and CRC.</summary>
    public static void AddChunk(Stream file, string type, ReadOnlySpan<byte> data) => WriteChunk(file, type, data);
}
