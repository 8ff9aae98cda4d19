namespace Swirl.Engine;

/// <summary>The world's side of drawing: the graphics device, cameras and the UI event system.</summary>
public sealed class GraphicsHub
{
    readonly World _world;
    internal GraphicsHub(World world) => _world = world;

    /// <summary>Hands pointer input to the UI before the frame steps.</summary>
    internal void ProcessInput() { }

    /// <summary>Renders the frame through the device.</summary>
    internal void Render() { }
}
