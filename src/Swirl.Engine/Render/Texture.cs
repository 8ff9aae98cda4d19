namespace Swirl.Engine;

/// <summary>Base of images the renderer can sample.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
}
