using System.Diagnostics;
using System.Globalization;
using Swirl.Engine;

namespace Swirl.Desktop;

/// <summary>
/// Logs what each scene load costs: the build, and the frame after it, where the game's start-up sets up the
/// level and renders its target pictures. The wait between the two (drawing, frame pacing) is left out.
/// </summary>
internal sealed class SceneLoadTimer
{
    readonly Stopwatch _watch = new();
    double _buildMs;
    int _load;

    /// <summary>A tester's frame profile, told of each build.</summary>
    internal Rendering.FramePhases? Phases { get; set; }

    /// <summary>The scene builder, timed.</summary>
    public Action<World> Wrap(Action<World> build) => world =>
    {
        using var timed = Rendering.FramePhases.Start(Phases, Rendering.Phase.SceneBuild);
        _watch.Restart();
        build(world);
        _buildMs = _watch.Elapsed.TotalMilliseconds;
        _load = world.SceneLoadCount;
    };

    /// <summary>Steps a frame; the first one after a load logs the load's cost.</summary>
    public void Step(World world, float dt)
    {
        int load = _load;
        if (load == 0)
        {
            world.Step(dt);
            return;
        }
        // A reload is built at the end of a frame, so this frame is the one after it, and may build the next load.
        _load = 0;
        long start = Stopwatch.GetTimestamp();
        double buildMs = _buildMs;
        world.Step(dt);
        double frameMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"scene load {load}: {buildMs + frameMs:F0} ms (build {buildMs:F0} ms, first frame {frameMs:F0} ms)"));
    }
}
