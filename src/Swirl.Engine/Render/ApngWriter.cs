using System.Buffers.Binary;

namespace Swirl.Engine;

/// <summary>
/// Writes an animated PNG: frames of one size, each kept as only the rectangle that changed since the frame before,
/// its unchanged pixels clear and drawn over the picture so far, so a small change costs little. A frame the same as
/// the one before lengthens that one instead. Viewers that know no animation show the first frame.
/// </summary>
public sealed class ApngWriter
{
    readonly int _width, _height;
    readonly byte[] _canvas;
    readonly List<Frame> _frames = new();
    Frame? _pending;
    byte[] _head = [];

    sealed class Frame
    {
        public int X, Y, Width, Height, DelayMs;
        public byte[] Data = [];
    }

    /// <summary>A frame is held at most this long; a longer still stretch is split (the delay is 16 bits of milliseconds).</summary>
    const int MaxDelayMs = 60_000;

    public ApngWriter(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > PngCodec.MaxSide || height > PngCodec.MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}×{height} is not supported");
        (_width, _height) = (width, height);
        _canvas = new byte[width * height * 4];
    }
    /// <summary>Frames kept so far, the one waiting to learn how long it shows among them.</summary>
    public int FrameCount => _frames.Count + (_pending is null ? 0 : 1);

    /// <summary>
    /// Adds a frame of RGBA8 pixels, top row first, opaque, shown for <paramref name="delayMs"/> milliseconds. The
    /// first frame is the picture a viewer without animation shows.
    /// </summary>
    public void Add(ReadOnlySpan<byte> rgba, int delayMs)
    {
        if (rgba.Length != _canvas.Length) throw new ArgumentException($"a frame of {_width}×{_height} has {_canvas.Length} bytes, not {rgba.Length}", nameof(rgba));
        delayMs = Math.Clamp(delayMs, 1, MaxDelayMs);
        if (_pending is null)
        {
            rgba.CopyTo(_canvas);
            var (head, data) = PngCodec.EncodeParts(_width, _height, rgba);
            _head = head;
            _pending = new Frame { Width = _width, Height = _height, DelayMs = delayMs, Data = data };
            return;
        }
        if (!Changed(rgba, out int x0, out int y0, out int x1, out int y1))
        {
            if (_pending.DelayMs + delayMs <= MaxDelayMs)
            {
                _pending.DelayMs += delayMs;
                return;
            }
            // A still stretch too long for one frame goes on as a frame of one unchanged pixel.
            (x0, y0, x1, y1) = (0, 0, 1, 1);
        }
        int w = x1 - x0, h = y1 - y0;
        var patch = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int from = ((y0 + y) * _width + x0) * 4;
            var src = rgba.Slice(from, w * 4);
            var old = _canvas.AsSpan(from, w * 4);
            var dst = patch.AsSpan(y * w * 4, w * 4);
            for (int i = 0; i < w * 4; i += 4)
            {
                // Left clear where nothing changed, so the patch is mostly zeros.
                if (BinaryPrimitives.ReadUInt32LittleEndian(src[i..]) != BinaryPrimitives.ReadUInt32LittleEndian(old[i..]))
                    src.Slice(i, 4).CopyTo(dst[i..]);
            }
            src.CopyTo(old);
        }
        _frames.Add(_pending);
        _pending = new Frame { X = x0, Y = y0, Width = w, Height = h, DelayMs = delayMs, Data = PngCodec.EncodeParts(w, h, patch).data };
    }

    /// <summary>The rectangle of pixels that differ from the picture so far, end exclusive; false when none does.</summary>
    bool Changed(ReadOnlySpan<byte> rgba, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = _width; y0 = _height; x1 = y1 = 0;
        int stride = _width * 4;
        for (int y = 0; y < _height; y++)
        {
            var a = rgba.Slice(y * stride, stride);
            var b = _canvas.AsSpan(y * stride, stride);
            int first = a.CommonPrefixLength(b);
            if (first == stride) continue;
            int last = stride - 1;
            while (a[last] == b[last]) last--;
            x0 = Math.Min(x0, first / 4);
            x1 = Math.Max(x1, last / 4 + 1);
            y0 = Math.Min(y0, y);
            y1 = y + 1;
        }
        return x1 > x0;
    }

    /// <summary>The whole file; the writer keeps its frames, so it can be asked again.</summary>
    public byte[] Finish()
    {
        if (_pending is null) throw new InvalidOperationException("an animated picture needs a frame");
        var frames = new List<Frame>(_frames) { _pending };
        using var file = new MemoryStream();
        // The first frame's signature and header are the file's.
        file.Write(_head);
        Span<byte> actl = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(actl, frames.Count);
        BinaryPrimitives.WriteInt32BigEndian(actl[4..], 0); // played over and over
        PngCodec.AddChunk(file, "acTL", actl);
        int sequence = 0;
        Span<byte> fctl = stackalloc byte[26];
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            BinaryPrimitives.WriteInt32BigEndian(fctl, sequence++);
            BinaryPrimitives.WriteInt32BigEndian(fctl[4..], f.Width);
            BinaryPrimitives.WriteInt32BigEndian(fctl[8..], f.Height);
            BinaryPrimitives.WriteInt32BigEndian(fctl[12..], f.X);
            BinaryPrimitives.WriteInt32BigEndian(fctl[16..], f.Y);
            BinaryPrimitives.WriteUInt16BigEndian(fctl[20..], (ushort)f.DelayMs);
            BinaryPrimitives.WriteUInt16BigEndian(fctl[22..], 1000);
            fctl[24] = 0;                  // the frame stays as the next one is drawn over it
            fctl[25] = (byte)(i == 0 ? 0 : 1); // the first replaces the canvas, the others are drawn over it
            PngCodec.AddChunk(file, "fcTL", fctl);
            if (i == 0)
            {
                PngCodec.AddChunk(file, "IDAT", f.Data);
                continue;
            }
            var fdat = new byte[4 + f.Data.Length];
            BinaryPrimitives.WriteInt32BigEndian(fdat, sequence++);
            f.Data.CopyTo(fdat, 4);
            PngCodec.AddChunk(file, "fdAT", fdat);
        }
        PngCodec.AddChunk(file, "IEND", []);
        return file.ToArray();
    }
}
