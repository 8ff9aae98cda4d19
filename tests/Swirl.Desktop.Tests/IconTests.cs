using System.Buffers.Binary;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Tests;

/// <summary>The icon files kept in the project are the game's drawing, and the drawing reads at every size.</summary>
public class IconTests
{
    static string IconFolder()
    {
        // tests/Swirl.Desktop.Tests/bin/CONFIG/net10.0/ → src/Swirl.Desktop/Icons.
        var root = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Swirl.Desktop", "Icons");
    }

    const string Refresh = "the icon drawing changed: rewrite the files with " +
        "'dotnet run --project src/Swirl.Desktop -c Release -- --write-icons src/Swirl.Desktop/Icons'";

    static void AssertIsTheDrawing(int size, byte[] png, string what)
    {
        var kept = PngCodec.Decode(png);
        Assert.True(kept.Width == size && kept.Height == size, $"{what} is {kept.Width}×{kept.Height}, not {size} px");
        var drawn = PngCodec.RgbaTopRowFirst(AppIcon.Paint(size));
        // A rounding step either way, should a processor round the drawing's floats a little differently.
        int worst = 0;
        for (int i = 0; i < drawn.Length; i++) worst = Math.Max(worst, Math.Abs(drawn[i] - kept.Rgba[i]));
        Assert.True(worst <= 2, $"{what} differs from the drawing by up to {worst} in a channel; {Refresh}");
    }

    [Fact]
    public void TheThemePicturesAreTheDrawingAtEachSize()
    {
        foreach (int size in AppIcon.Sizes)
        {
            var path = Path.Combine(IconFolder(), IconFiles.ThemePath(size));
            Assert.True(File.Exists(path), $"{path} is missing; {Refresh}");
            AssertIsTheDrawing(size, File.ReadAllBytes(path), path);
        }
    }

    [Fact]
    public void TheWindowsIconHoldsEverySizeUpTo256AsTheDrawing()
    {
        var ico = File.ReadAllBytes(Path.Combine(IconFolder(), IconFiles.IcoFileName));
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        var sizes = new List<int>();
        for (int i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            int size = entry[0] == 0 ? 256 : entry[0];
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            int offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.InRange(offset + length, 0, ico.Length);
            AssertIsTheDrawing(size, ico.AsSpan(offset, length).ToArray(), $"the .ico's {size} px picture");
            sizes.Add(size);
        }
        Assert.Equal(AppIcon.Sizes.Where(s => s <= 256), sizes);
    }

    [Fact]
    public void TheMenuEntryIsTheOneTheGameWrites() =>
        Assert.Equal(IconFiles.DesktopEntry, File.ReadAllText(Path.Combine(IconFolder(), IconFiles.DesktopFileName)).Replace("\r\n", "\n"));

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(256)]
    public void TheIceCreamStaysOffTheEdgeAndIsOutlined(int size)
    {
        var rgba = PngCodec.RgbaTopRowFirst(AppIcon.Paint(size));
        bool Dark(int x, int y)
        {
            int i = (y * size + x) * 4;
            return rgba[i + 3] > 128 && 0.3 * rgba[i] + 0.59 * rgba[i + 1] + 0.11 * rgba[i + 2] < 110;
        }
        int dark = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (!Dark(x, y)) continue;
                dark++;
                // Cut at the edge, the tip or the cone's point would run into the next icon of a task bar.
                Assert.True(x > 0 && y > 0 && x < size - 1 && y < size - 1, $"the outline touches the edge at ({x}, {y}) at {size} px");
            }
        Assert.True(dark >= size, $"only {dark} outline pixels at {size} px");
    }
}
