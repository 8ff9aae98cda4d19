#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

// Stand-ins for what level play and completion call in later issues (sound), with the signatures the
// controller calls. Each goes when its issue lands.

/// <summary>Sounds by name. Stand-in: plays nothing.</summary>
public sealed class SoundManager_VELTA : Behaviour
{
    [ThreadStatic] public static SoundManager_VELTA? _soundManager;

    protected override void Awake()
    {
        if (!_soundManager || _soundManager!.gameObject.world != gameObject.world) _soundManager = this;
    }

    public void play(string name) { }
    public void stop(string name) { }
}
