using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A saved creation's pour as an animated PNG: the recorded pour played again in a world of its own and drawn there
/// by the software renderer, frame by frame at a fixed rate, on its cone, with the nozzle circling and the stream
/// falling; the toppings of a decorated creation drop at the end, and the finished ice cream holds for a second.
/// It needs no window, so the command line and the game's own export make the same picture.
/// </summary>
public static class ReplayPicture
{
    /// <summary>
    /// Size and pace: 360 × 480 at 20 frames a second keeps the swirl's stripes and the stream readable, and the
    /// longest designed level, whose frames are each only the rectangle that changed, well under 10 MB.
    /// </summary>
    public sealed record Look(int Width = 360, int Height = 480, int FramesPerSecond = 20, int Supersample = 2);

    /// <summary>What was made: the file's bytes, how many recorded frames were played and pictures drawn, and how
    /// far the replayed strands came out from the saved ones (null when their counts differ).</summary>
    public sealed record Made(byte[] Png, int PourFrames, int PictureFrames, double PourSeconds, float? Difference, bool BitExact)
    {
        public bool Matches => Difference is float d && d <= MaxDifference;
    }

    /// <summary>The most a replayed vertex may stray from the saved one and still count as the same creation.</summary>
    public const float MaxDifference = 1e-4f;
    const float HoldSeconds = 1f;
    static readonly Color Backdrop = FlavorBook.Hex("FCE4EC");
    // Frames the cone's tip, the full stack and the nozzle at its highest, a little from above.
    static readonly Vector3 LookAt = new(0f, 0.75f, 0f);
    static readonly Vector3 FromLookAt = new(0f, 2.6f, -9.3f);
    const float FieldOfView = 40f;

    /// <summary>
    /// Draws the pour of <paramref name="saved"/>. <paramref name="progress"/> hears the share done (0 to 1) after each
    /// picture; <paramref name="cancel"/> stops it between two.
    /// </summary>
    public static Made Make(PourRecording pour, CreationExport.Saved saved, IReadOnlyList<GameObject> decorations, Look? look = null,
        Action<float>? progress = null, CancellationToken cancel = default, ILogSink? log = null)
    {
        look ??= new Look();
        using var replay = new PourReplay(pour, log);
        var device = new SoftwareGraphicsDevice(look.Supersample);
        var target = new RenderTexture(look.Width, look.Height, 16) { name = "replayPicture" };
        var camera = replay.Within(() =>
        {
            replay.World.Graphics.Device = device;
            AddCone(saved.Cone ?? pour.Cone);
            var go = new GameObject("replayCam");
            var cam = go.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Backdrop;
            cam.fieldOfView = FieldOfView;
            cam.targetTexture = target;
            cam.enabled = false;
            go.transform.position = LookAt + FromLookAt;
            go.transform.LookAt(LookAt);
            return cam;
        });

        var toppings = ToppingsOf(saved, decorations);
        double pourSeconds = pour.Duration;
        float dropSeconds = toppings is null ? 0f : gameManager.DecorationWait(toppings.Value.template);
        double frameSeconds = 1.0 / look.FramesPerSecond;
        int pourPictures = (int)Math.Ceiling(pourSeconds / frameSeconds) + 1;
        int dropPictures = (int)Math.Ceiling(dropSeconds / frameSeconds);
        int total = pourPictures + dropPictures;
        int delay = (int)Math.Round(1000.0 / look.FramesPerSecond);

        var writer = new ApngWriter(look.Width, look.Height);
        var picture = new Texture2D(look.Width, look.Height);
        var rgba = new byte[look.Width * look.Height * 4];
        int drawn = 0;
        void Draw(int ms)
        {
            cancel.ThrowIfCancellationRequested();
            replay.Within(camera.Render);
            device.ReadPixels(target, 0, 0, look.Width, look.Height, picture, 0, 0);
            TopRowFirst(picture, rgba);
            writer.Add(rgba, ms);
            progress?.Invoke(Math.Min(1f, ++drawn / (float)total));
        }

        for (int k = 0; k < pourPictures; k++)
        {
            replay.PlayUntil(k * frameSeconds);
            if (k == pourPictures - 1) replay.PlayToEnd();
            Draw(delay);
        }
        replay.PlayToEnd();
        var difference = PourReplay.Difference(replay.StrandMeshes(), [.. saved.Strands.Select(s => s.mesh)], out bool exact);

        if (toppings is { } t)
        {
            replay.Within(() =>
            {
                var placed = EngineObject.Instantiate(t.template, Vector3.Zero, Quaternion.Identity);
                if (t.colours is { } colours) CreationExport.Paint(placed, colours);
            });
            for (int k = 0; k < dropPictures; k++)
            {
                replay.Advance((float)frameSeconds);
                Draw(delay);
            }
        }
        // The finished ice cream holds for a second before the picture starts again.
        Draw((int)(HoldSeconds * 1000));
        return new Made(writer.Finish(), replay.FramesPlayed, writer.FrameCount, pourSeconds, difference, exact);
    }

    static void AddCone(int id)
    {
        if ((uint)id >= (uint)ConeCatalog.Count) id = 0;
        var look = ConeCatalog.Cones[id];
        var cone = new GameObject("cone" + id.ToString(CultureInfo.InvariantCulture));
        cone.AddComponent<MeshFilter>().sharedMesh = ConeMeshBuilder.Build(look.shape);
        cone.AddComponent<MeshRenderer>().sharedMaterials = ConePaint.Materials(look);
    }

    static (GameObject template, IReadOnlyList<Color>? colours)? ToppingsOf(CreationExport.Saved saved, IReadOnlyList<GameObject> decorations)
    {
        if (saved.Decoration is not { Count: > 0 } record || (uint)record[0] >= (uint)decorations.Count || !decorations[record[0]]) return null;
        return (decorations[record[0]], CreationExport.RecordColours(record));
    }

    /// <summary>A texture's pixels (rows from the bottom) as RGBA bytes from the top row down, as a PNG holds them.</summary>
    static void TopRowFirst(Texture2D picture, byte[] rgba)
    {
        int w = picture.width, h = picture.height;
        var pixels = System.Runtime.InteropServices.MemoryMarshal.AsBytes(picture.PixelSpan);
        for (int y = 0; y < h; y++) pixels.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
    }

    /// <summary>The log line of a replay: its frames and how its strands compare with the saved creation's.</summary>
    public static string Report(int level, Made made) => made.Difference is not float d
        ? $"replay {level}: {made.PourFrames} frames, strands differ from the saved creation (not as many strands or vertices)"
        : string.Create(CultureInfo.InvariantCulture,
            $"replay {level}: {made.PourFrames} frames, strands {(made.Matches ? "match" : "differ from")} the saved creation (largest difference {d:G3})");
}
