using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The pre-level offer: on every fifth level, at the first pour, a still-locked epic cone for this level only,
// for a rewarded advert. The game stands still while the offer is open.
public partial class gameManager
{
    const string PropPlacement = "dj_mfzs";
    const int PropEvery = 5;
    static readonly Vector3 PropScale = new(8f, 8f, 8f);

    /// <summary>Offers an epic cone when the advert is ready and the level is a multiple of five.</summary>
    public void ShowPropPanel()
    {
        if (!Services.IsAdReady(PropPlacement) || level % PropEvery != 0)
        {
            propConeId = -1;
            usePropPauseGame = false;
            return;
        }
        propConeId = shopManagerScript.GetTempLockEpicCone(out var picture);
        if (propConeId == -1)
        {
            usePropPauseGame = false;
            return;
        }
        if ((uint)propConeId >= (uint)cones.Length || (uint)propConeId >= (uint)conePrefabs.Length)
        {
            Log.Warning($"ShowPropPanel: the offered cone {propConeId} is not in the scene; no offer is made.");
            if (picture) Destroy(picture);
            propConeId = -1;
            usePropPauseGame = false;
            return;
        }

        dispenerScript.DisPouring();
        // The machine stops with the pour, or a key held through the offer would keep widening the orbit.
        dispenerScript.creamMachineScript.Stop();
        usePropPauseGame = true;
        beforeGamePropPanel.SetActive(true);
        if (picture)
        {
            picture!.transform.SetParent(propContain, false);
            picture.transform.localPosition = Vector3.Zero;
            picture.transform.localScale = PropScale;
            picture.SetActive(true);
        }
        Time.timeScale = 0f;
    }

    /// <summary>The offer's accept control: the cone for a watched advert.</summary>
    public void UseGameProp()
    {
        Services.OpenAd(PropPlacement, result =>
        {
            if (!usePropPauseGame) return;
            if (result == AdResult.Success)
            {
                ApplyGameProp();
                return;
            }
            // The offer stays open and the game stays still, whatever the advert did with the clock.
            Time.timeScale = 0f;
            if (ToastManager.GetInstance() is { } toasts)
                toasts.CreatToast(result == AdResult.NotReady
                    ? Captions.Pick("视频还没准备好, 请稍后再试", "The video is not ready yet")
                    : Captions.Pick("看完视频才能领取哦", "Watch the whole video to get it"));
        });
    }

    void ApplyGameProp()
    {
        useBeforeGameProp = true;
        cones[coneID].gameObject.SetActive(false);
        var offered = cones[propConeId];
        offered.gameObject.SetActive(true);
        // The hidden target copy gets the cone too, as at set-up; its picture is not drawn again.
        Instantiate(conePrefabs[propConeId], offered.position - TargetCopyOffset, offered.rotation);
        beforeGamePropPanel.SetActive(false);
        usePropPauseGame = false;
        Time.timeScale = 1f;
    }

    /// <summary>The offer's close control: back to the level as it was.</summary>
    public void ExitGameProp()
    {
        beforeGamePropPanel.SetActive(false);
        usePropPauseGame = false;
        Time.timeScale = 1f;
    }
}
