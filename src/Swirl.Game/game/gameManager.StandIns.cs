using Swirl.Engine;

namespace Swirl.Game;

// Calls into later issues (photo store and panel, daily spins, gallery, shop upgrade), kept as
// small stand-ins with their real signatures until those land.
public partial class gameManager
{
    /// <summary>Fills <see cref="listAllPhotos"/> from the saved creations. Stand-in: finds none.</summary>
    public void LoadAllSaveData() { }

    /// <summary>Builds one photo tile per saved creation. Stand-in: builds nothing.</summary>
    public void InitPhotoPanel() { }

    /// <summary>Daily reset of the advert spins. Stand-in: does nothing.</summary>
    public void CheckDate() { }

    /// <summary>Starts or stops the turntable button's breathing. Stand-in: leaves it as it is.</summary>
    public void CheckFreeSpins() { }

    /// <summary>Builds the gallery tiles from the store. Stand-in: builds nothing.</summary>
    void populateGallery() { }

    /// <summary>Restores the shop-upgrade button and the bought background elements. Stand-in: does nothing.</summary>
    void restoreShopUpgrade() { }
}
