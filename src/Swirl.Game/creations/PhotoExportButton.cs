using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The export badge of a photo tile: writes the tile's creation to the Exports folder.</summary>
public sealed class PhotoExportButton : Behaviour
{
    public PhotoItem item;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(Export);
    }

    void Export()
    {
        if (item && gameManager.Instance is { } gm && gm) gm.ExportCreation(item.photoData.level);
    }
}
