namespace Swirl.Engine;

/// <summary>The world's side of drawing: the graphics device and the cameras.</summary>
public sealed class GraphicsHub
{
    readonly World _world;
    internal GraphicsHub(World world) => _world = world;

    /// <summary>Renders the frame through the device.</summary>
    internal void Render() { }
}
