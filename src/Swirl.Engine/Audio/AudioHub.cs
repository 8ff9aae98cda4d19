namespace Swirl.Engine;

/// <summary>The world's audio device and its players.</summary>
public sealed class AudioHub
{
    readonly World _world;
    internal AudioHub(World world) => _world = world;
}
