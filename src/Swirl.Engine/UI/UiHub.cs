namespace Swirl.Engine;

/// <summary>The world's UI: canvases and the event system that hands pointer input to widgets.</summary>
public sealed class UiHub
{
    readonly World _world;
    internal UiHub(World world) => _world = world;

    /// <summary>Gives this frame's pointer press, release and click to the topmost widget that takes them.</summary>
    internal void ProcessInput() { }
}
