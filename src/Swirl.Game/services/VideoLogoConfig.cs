using System.Collections;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Hides a logo while its object is shown when the remote switch "vlogo" is off ("0"), and gives it back when
/// the object is hidden again.
/// </summary>
public sealed class VideoLogoConfig : Behaviour
{
    public const string Switch = "vlogo";

    public GameObject? logo;
    /// <summary>Decide again one frame later, for a logo that something else shows as the object appears.</summary>
    public bool delay;
    /// <summary>This component hid the logo.</summary>
    public bool hasSetInactive;

    public void SetLogo(GameObject obj)
    {
        logo = obj;
        OnEnable();
    }

    protected override void OnEnable()
    {
        if (!logo || !logo!.activeSelf) return;
        bool off = gameObject.world!.Platform.Services.GetCustomSwitch(Switch) == "0";
        if (off)
        {
            logo.SetActive(false);
            hasSetInactive = true;
        }
        if (delay) StartCoroutine(Decide(off));
    }

    IEnumerator Decide(bool off)
    {
        yield return null;
        if (!logo) yield break;
        logo!.SetActive(false);
        if (off) hasSetInactive = true;
        else logo.SetActive(true);
    }

    protected override void OnDisable()
    {
        if (!hasSetInactive) return;
        hasSetInactive = false;
        if (logo) logo!.SetActive(true);
    }
}
