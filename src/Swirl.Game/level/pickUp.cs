using System.Numerics;
using Swirl.Engine;

#pragma warning disable CS8981 // the component keeps the lower-case name the scene data uses
namespace Swirl.Game;

/// <summary>
/// On a customer figure: the receiver of the pick-up event of its "pickup" and "pickupwow" animations,
/// which hands the finished ice cream over to the controller.
/// </summary>
public class pickUp : Behaviour
{
    public const string PickupFlag = "pickup";
    public const string PickupWowFlag = "pickupwow";

    // The controller waits 1.7 s (2.25 s with the triple reward) after raising the flag; each clip lasts
    // that long and takes the cone a little past half way, leaving the 0.15 s slide time to finish.
    internal const float PickupLength = 1.7f, PickupAt = 0.9f;
    internal const float PickupWowLength = 2.25f, PickupWowAt = 1.4f;

    public gameManager gameManagerScript;

    protected override void Start() => FindManager();

    void FindManager()
    {
        var manager = GameObject.FindWithTag("manager");
        gameManagerScript = manager ? manager!.GetComponent<gameManager>()! : null!;
    }

    /// <summary>Called by the animation event of the same name.</summary>
    public void pickup()
    {
        // The event reaches a disabled component too, whose start never ran.
        if (!gameManagerScript) FindManager();
        if (!gameManagerScript)
        {
            Log.Warning($"pickUp on '{name}': no scene object tagged \"manager\" with a gameManager; the ice cream stays on the counter.");
            return;
        }
        gameManagerScript.pickup();
    }

    /// <summary>
    /// Gives a customer's animator its idle loop and the two pick-up states, each firing "pickup" once.
    /// <paramref name="bodyPath"/> is the part that moves (the figure itself by default); its current pose is the rest pose.
    /// A jointed figure given its <paramref name="moves"/> walks in, reaches for the cone and walks off with it;
    /// any other figure leans in for the cone where it stands.
    /// </summary>
    public static void AddPickupStates(Animator animator, string bodyPath = "", CustomerMoves? moves = null)
    {
        if (moves is not null && animator.transform.Find(bodyPath) is not null)
        {
            moves.AddStates(animator, bodyPath);
            return;
        }
        var body = bodyPath.Length == 0 ? animator.transform : animator.transform.Find(bodyPath);
        if (!body)
        {
            Log.Warning($"pickUp: '{animator.name}' has no part '{bodyPath}' to animate; the customer stands still.");
            body = null;
        }
        Vector3 p = body?.localPosition ?? Vector3.Zero;
        Vector3 e = body?.localEulerAngles ?? Vector3.Zero;
        Vector3 up(float y) => p + new Vector3(0f, y, 0f);
        Vector3 lean(float x) => e + new Vector3(x, 0f, 0f);

        var idle = new AnimationClip("idle", 2f, loop: true)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 0f, p)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 1f, up(0.05f), Ease.InOutSine)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 2f, p, Ease.InOutSine);

        // Reach forward, take the cone at the deepest lean, straighten up holding it.
        var pickup = new AnimationClip("pickup", PickupLength)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 0f, p)
            .AddKey(bodyPath, AnimatedProperty.LocalEulerAngles, 0f, e)
            .AddKey(bodyPath, AnimatedProperty.LocalEulerAngles, PickupAt, lean(15f), Ease.OutQuad)
            .AddKey(bodyPath, AnimatedProperty.LocalEulerAngles, PickupLength, e, Ease.InOutSine)
            .AddEvent(PickupAt, "pickup");

        // Two happy hops first, then the same reach.
        var wow = new AnimationClip("pickupwow", PickupWowLength)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 0f, p)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 0.2f, up(0.4f), Ease.OutQuad)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 0.4f, p, Ease.InQuad)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 0.6f, up(0.4f), Ease.OutQuad)
            .AddKey(bodyPath, AnimatedProperty.LocalPosition, 0.8f, p, Ease.InQuad)
            .AddKey(bodyPath, AnimatedProperty.LocalEulerAngles, 0f, e)
            .AddKey(bodyPath, AnimatedProperty.LocalEulerAngles, 0.8f, e)
            .AddKey(bodyPath, AnimatedProperty.LocalEulerAngles, PickupWowAt, lean(15f), Ease.OutQuad)
            .AddKey(bodyPath, AnimatedProperty.LocalEulerAngles, PickupWowLength, e, Ease.InOutSine)
            .AddEvent(PickupWowAt, "pickup");

        animator.AddState("idle", idle);
        animator.AddState(PickupFlag, pickup, condition: PickupFlag, next: "idle");
        animator.AddState(PickupWowFlag, wow, condition: PickupWowFlag, next: "idle");
    }
}
