/*
 * Shared helpers for the UI tests: a started headless world with a canvas to build on, and
 * comparisons that allow for float rounding. A test creates a UiWorld, adds widgets under its
 * Canvas, drives it through Host, and disposes it, which disposes the host.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

/// <summary>A headless world with one root canvas, and small builders for the UI tests.</summary>
sealed class UiWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public World World => Host.World;

    public UiWorld()
    {
        Host = new HeadlessHost();
        Host.Start();
        Canvas = Ui.CreateCanvas("Canvas");
    }

    /// <summary>A button whose clicks, presses and releases are counted in <paramref name="log"/> as "name:click" etc.</summary>
    public Button Button(string name, List<string> log, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var b = Ui.CreateButton(name, parent ?? Canvas.transform);
        var rt = b.GetRectTransform();
        rt.sizeDelta = size;
        // The centre is an anchored position, an offset within the parent with y upwards, not a
        // screen point.
        rt.anchoredPosition = centre;
        // Entries follow the order in which events fire, not the order of these listeners, so a
        // full click logs down, up, click.
        b.onClick.AddListener(() => log.Add(name + ":click"));
        b.onPointerDown.AddListener(() => log.Add(name + ":down"));
        b.onPointerUp.AddListener(() => log.Add(name + ":up"));
        return b;
    }

    public List<UiDrawItem> DrawList()
    {
        var items = new List<UiDrawItem>();
        World.Ui.CollectDrawList(items);
        return items;
    }

    public void Dispose() => Host.Dispose();
}

static class UiAssert
{
    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        // Each edge value is checked separately, and a NaN fails because its comparison is false.
        Assert.True(
            MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance &&
            MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The tolerance bounds the straight distance, so 0.008 off on both axes fails at 0.01.
    /// </summary>
    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Color expected, Color actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected.r - actual.r) <= tolerance && MathF.Abs(expected.g - actual.g) <= tolerance &&
                    MathF.Abs(expected.b - actual.b) <= tolerance && MathF.Abs(expected.a - actual.a) <= tolerance,
            $"expected {expected}, got {actual}");
}
