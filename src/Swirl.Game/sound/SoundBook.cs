using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The scene's sounds: the music and the pour, with the clips the host made under their names.</summary>
public static class SoundBook
{
    public const string Pour = "MakeIceCream";

    public static Sound_VELTA[] Sounds() =>
    [
        new() { name = SoundManager_VELTA.Music, clip = Resources.Load<AudioClip>(SoundManager_VELTA.Music), volume = 0.55f, pitch = 1f, loop = true, fadeIn = 1.5f, fadeOut = 0.5f },
        new() { name = Pour, clip = Resources.Load<AudioClip>(Pour), volume = 0.7f, pitch = 1f, loop = true, fadeIn = 0.12f, fadeOut = 0.25f },
    ];
}
