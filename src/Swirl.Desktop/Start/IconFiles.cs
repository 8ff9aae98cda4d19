using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Image = Raylib_cs.Image;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop;

/// <summary>
/// The game's icon as the systems take it: the window's own icons, the PNG sizes of a Linux icon theme, and a
/// Windows .ico (a small directory of PNG pictures). All are painted by <see cref="AppIcon"/>; the files kept in
/// the project are what <see cref="WriteAll"/> writes, and a test holds them to that.
/// </summary>
public static class IconFiles
{
    /// <summary>The largest picture an .ico entry can say it holds.</summary>
    const int IcoLargest = 256;

    /// <summary>The window icons: enough sizes for title bars and task switchers without a large window property.</summary>
    static readonly int[] WindowSizes = [16, 24, 32, 48, 64, 128];

    public const string DesktopFileName = "swirl.desktop";
    public const string IcoFileName = "Swirl.ico";

    /// <summary>Where a theme keeps the picture of one size, under its folder.</summary>
    public static string ThemePath(int size) => Path.Combine("hicolor", $"{size}x{size}", "apps", "swirl.png");

    /// <summary>The icon of one size as PNG bytes.</summary>
    public static byte[] Png(int size) => PngCodec.Encode(AppIcon.Paint(size));

    /// <summary>A Windows icon file holding the given sizes as PNG pictures.</summary>
    public static byte[] Ico(IReadOnlyList<int> sizes)
    {
        var pictures = sizes.Select(Png).ToArray();
        const int Header = 6, Entry = 16;
        var ico = new byte[Header + Entry * sizes.Count + pictures.Sum(p => p.Length)];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)sizes.Count);
        int offset = Header + Entry * sizes.Count;
        for (int i = 0; i < sizes.Count; i++)
        {
            if (sizes[i] > IcoLargest) throw new ArgumentOutOfRangeException(nameof(sizes), $"an .ico picture is at most {IcoLargest} px");
            var entry = span.Slice(Header + Entry * i, Entry);
            // 0 stands for 256.
            entry[0] = entry[1] = (byte)(sizes[i] % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pictures[i].Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            pictures[i].CopyTo(span[offset..]);
            offset += pictures[i].Length;
        }
        return ico;
    }

    /// <summary>The sizes of the .ico: every size of the icon an .ico entry can hold.</summary>
    public static int[] IcoSizes => AppIcon.Sizes.Where(s => s <= IcoLargest).ToArray();

    /// <summary>
    /// The menu entry of a Linux desktop. It starts "Swirl" from PATH; an entry written for a folder elsewhere
    /// gives that folder's executable instead (see the README).
    /// </summary>
    public static string DesktopEntry => """
        [Desktop Entry]
        Type=Application
        Version=1.4
        Name=Swirl
        GenericName=Ice-cream game
        GenericName[zh_CN]=冰淇淋游戏
        Comment=Pour soft-serve ice creams and match each level's picture
        Comment[zh_CN]=挤出软冰淇淋，做出每一关的目标冰淇淋
        Exec=Swirl
        TryExec=Swirl
        Icon=swirl
        Terminal=false
        Categories=Game;ArcadeGame;
        Keywords=ice cream;soft serve;cone;swirl;
        StartupWMClass=Swirl

        """.Replace("\r\n", "\n");

    /// <summary>Writes the .ico, the theme's PNG sizes and the menu entry into <paramref name="dir"/>; the files written, by path.</summary>
    public static IReadOnlyList<string> WriteAll(string dir)
    {
        var written = new List<string>();
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(dir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written.Add(path);
        }
        Write(IcoFileName, Ico(IcoSizes));
        foreach (int size in AppIcon.Sizes) Write(ThemePath(size), Png(size));
        Write(DesktopFileName, System.Text.Encoding.UTF8.GetBytes(DesktopEntry));
        return written;
    }

    /// <summary>Gives the open window the icon, in a few sizes for the system to choose from.</summary>
    public static unsafe void SetWindowIcon()
    {
        // macOS windows have no icon of their own (the Dock shows the application's), and the window library
        // reports the attempt as an error there.
        if (OperatingSystem.IsMacOS()) return;
        var pictures = WindowSizes.Select(s => (size: s, rgba: PngCodec.RgbaTopRowFirst(AppIcon.Paint(s)))).ToArray();
        var handles = pictures.Select(p => GCHandle.Alloc(p.rgba, GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[pictures.Length];
            for (int i = 0; i < pictures.Length; i++)
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(), Width = pictures[i].size, Height = pictures[i].size,
                    Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
                };
            // The window system copies the pictures.
            Raylib.SetWindowIcons(images, pictures.Length);
        }
        finally
        {
            foreach (var h in handles) h.Free();
        }
    }
}
