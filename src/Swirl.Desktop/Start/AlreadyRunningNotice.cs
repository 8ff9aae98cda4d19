using Raylib_cs;

namespace Swirl.Desktop;

/// <summary>
/// What a second copy of the game shows when another copy owns the data directory: a small window that says so,
/// since a player who started the game from a menu never sees the console. It plays nothing and writes nothing.
/// </summary>
public static class AlreadyRunningNotice
{
    const int Width = 540, Height = 240, Margin = 24, TitleSize = 24, TextSize = 18;

    /// <summary>Shows the notice until it is closed, a key or button is pressed, or <paramref name="frames"/> have passed.</summary>
    public static void Show(string dataDir, int? frames, string? screenshot, string? fontFile)
    {
        if (!DisplayProbe.CanOpenWindow(out _)) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Swirl");
        if (!Raylib.IsWindowReady()) return;
        IconFiles.SetWindowIcon();
        var font = fontFile is not null && ReadFont(fontFile) is { } data ? Raylib.LoadFontFromMemory(Path.GetExtension(fontFile).ToLowerInvariant(), data, 48, null!, 0) : default;
        if (font.GlyphCount <= 0) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        try
        {
            Raylib.SetTargetFPS(30);
            var lines = new List<string> { "Swirl is already running." };
            lines.AddRange(Wrap("Another copy of the game is using the data folder " + dataDir +
                ". This copy closes without playing, so the two cannot overwrite each other's saves.", Width - 2 * Margin));
            lines.Add("");
            lines.Add("Press any key to close.");
            for (int frame = 0; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(255, 244, 236, 255));
                int y = Margin;
                for (int i = 0; i < lines.Count; i++)
                {
                    int size = i == 0 ? TitleSize : TextSize;
                    Raylib.DrawTextEx(_font, lines[i], new System.Numerics.Vector2(Margin, y), size, 1, new Color(90, 52, 40, 255));
                    y += size + (i == 0 ? 14 : 6);
                }
                Raylib.EndDrawing();
                bool last = frames is { } n && frame + 1 >= n;
                if (last && screenshot is not null) SaveScreenshot(Path.GetFullPath(screenshot));
                if (last || frame > 5 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            }
        }
        finally
        {
            if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            Raylib.CloseWindow();
        }
    }

    static Font _font;

    static byte[]? ReadFont(string file)
    {
        try { return Swirl.Engine.PlainFile.ReadAll(file, Rendering.FontSet.MaxFontBytes, followLinks: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static int MeasureText(string text, int size) => (int)Raylib.MeasureTextEx(_font, text, size, 1).X;

    static unsafe void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // Replaced in one step like every file the game writes, never through a link at its name.
            Swirl.Engine.StoreFiles.Disk.ReplaceFile(path, Swirl.Engine.PngCodec.EncodeRgba(image.Width, image.Height, rgba));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"swirl: the screenshot could not be saved to {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Breaks text into lines of at most <paramref name="width"/> pixels, at spaces or, for a long path, anywhere.</summary>
    static IEnumerable<string> Wrap(string text, int width)
    {
        var line = "";
        foreach (var word in text.Split(' '))
        {
            string tried = line.Length == 0 ? word : line + " " + word;
            if (MeasureText(tried, TextSize) <= width) { line = tried; continue; }
            if (line.Length > 0) yield return line;
            line = word;
            while (MeasureText(line, TextSize) > width && line.Length > 1)
            {
                int fit = line.Length - 1;
                while (fit > 1 && MeasureText(line[..fit], TextSize) > width) fit--;
                yield return line[..fit];
                line = line[fit..];
            }
        }
        if (line.Length > 0) yield return line;
    }
}
