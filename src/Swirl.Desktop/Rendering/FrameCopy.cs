using System.Runtime.InteropServices;
using Raylib_cs;

namespace Swirl.Desktop.Rendering;

/// <summary>Copies a block of pixels between framebuffers one to one, with no drawing.</summary>
internal static class FrameCopy
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    const int ColorBufferBit = 0x4000;

    /// <summary>
    /// Copies <paramref name="width"/> × <paramref name="height"/> pixels from the origin of framebuffer
    /// <paramref name="from"/> to (<paramref name="toX"/>, <paramref name="toY"/>) of <paramref name="to"/> (0 is the
    /// window's), both counted from the bottom left. The render batch must have been drawn first.
    /// </summary>
    public static void Blit(uint from, uint to, int fromX, int fromY, int width, int height, int toX, int toY)
    {
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // The native call takes the far corners where its names say width and height.
        BlitFramebuffer(fromX, fromY, fromX + width, fromY + height, toX, toY, toX + width, toY + height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The managed binding declares this call without its arguments.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcX1, int srcY1, int dstX, int dstY, int dstX1, int dstY1, int bufferMask);
}
