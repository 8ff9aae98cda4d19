#pragma warning disable CS8981 // the component keeps its lower-case name
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The consent panel's component; it has no behaviour of its own.</summary>
public sealed class gdpr : Behaviour
{
    public GameObject? toggle;
    public Button? playBtn;
    public Color playBtnColor;
    public gameManager? gameManagerScript;
    internal bool canDeactivatePlayBtn;
}
