namespace Swirl.Engine;

public sealed partial class HeadlessHost
{
    /// <summary>The graphics device of the host: draws nothing, reads back background colours.</summary>
    public HeadlessGraphicsDevice GraphicsDevice { get; private set; } = null!;
    /// <summary>The audio device of the host: silent, timed on the world's unscaled clock.</summary>
    public SilentAudioDevice AudioDevice { get; private set; } = null!;

    partial void InitDevices()
    {
        GraphicsDevice = new HeadlessGraphicsDevice();
        World.Graphics.Device = GraphicsDevice;
        var world = World;
        AudioDevice = new SilentAudioDevice(() => world.Time.unscaledTime);
        World.Audio.Open(AudioDevice);
    }
}
