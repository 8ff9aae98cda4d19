using Swirl.Engine;

namespace Swirl.Game;

// Calls into later issues (photo store and panel, gallery), kept as
// small stand-ins with their real signatures until those land.
public partial class gameManager
{
    /// <summary>Fills <see cref="listAllPhotos"/> from the saved creations. Stand-in: finds none.</summary>
    public void LoadAllSaveData() { }

    /// <summary>Builds one photo tile per saved creation. Stand-in: builds nothing.</summary>
    public void InitPhotoPanel() { }

    /// <summary>Builds the gallery tiles from the store. Stand-in: builds nothing.</summary>
    void populateGallery() { }
}
