using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The replay badge of a photo tile: plays the tile's creation's pour again; shown while the creation keeps one.</summary>
public sealed class PhotoReplayButton : Behaviour
{
    public PhotoItem item;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(Play);
    }

    void Play()
    {
        if (item && gameManager.Instance is { } gm && gm) gm.ReplayCreation(item.photoData.level);
    }
}
