using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Shows <see cref="target"/> only while <see cref="cover"/> is not shown: the star bar waits under the home
/// menu's level caption until the menu goes at the first pour.
/// </summary>
public sealed class HideWhileShown : Behaviour
{
    public GameObject cover;
    public GameObject target;

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (!cover || !target) return;
        bool show = !cover.activeInHierarchy;
        if (target.activeSelf != show) target.SetActive(show);
    }
}
