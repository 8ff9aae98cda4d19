using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The end of a level with the customer: the hand tagged "hand" takes the cone shown, with the cream strands and the
/// decoration on it, slides it over and, once there, shrinks it to the customer's size in the hand.
/// </summary>
public static class ConeHandover
{
    /// <summary>Size of a carried cone against its customer's: about a head tall with its cream.</summary>
    public const float CarriedShare = 0.4f;
    /// <summary>How much of the way from the hand to the cone's axis is left once held: the hand closes round the cone.</summary>
    const float GripClose = 0.8f;
    const float CarryTime = 0.35f;
    const float HoldShift = 10.5f;
    const float HoldMoveTime = 0.15f;

    /// <summary>The customer in <paramref name="customers"/>: the first active figure, else the first one.</summary>
    public static Transform? WaitingCustomer(Transform? customers)
    {
        if (customers is null || customers.childCount == 0) return null;
        foreach (var c in customers.Children)
            if (c.gameObject.activeSelf) return c;
        return customers.GetChild(0);
    }

    /// <summary>Hands the shown cone of <paramref name="cones"/>, with the dispenser's strands and the decoration, to the customer.</summary>
    public static void Give(Transform[] cones, Transform dispenser, Transform? decoration, Transform? customers)
    {
        var hand = GameObject.FindWithTag("hand");
        if (!hand)
        {
            Log.Warning("pickup: no scene object tagged \"hand\".");
            return;
        }
        Transform? target = null;
        foreach (var c in cones)
        {
            if (!c.gameObject.activeSelf) continue;
            c.SetParent(hand!.transform);
            target = c;
        }
        if (target is null)
        {
            Log.Warning("pickup: no cone is shown, so there is nothing to hand over.");
            return;
        }

        // Children 0 and 1 are the machine's own parts; the strands follow in pouring order.
        var strands = dispenser.Children.Skip(2).ToArray();
        foreach (var strand in strands)
        {
            var skin = strand.GetComponent<CreamSkin>();
            if (skin is not null) skin.enabled = false;
            strand.SetParent(target);
        }
        if (decoration) decoration!.SetParent(target);

        float offset = target.GetComponent<cone>()?.holdingOffset ?? 0f;
        var held = target;
        target.DOMoveX(target.position.X - HoldShift + offset, HoldMoveTime).OnComplete(() => CarryInHand(held, customers));
    }

    /// <summary>
    /// Once the slide is done, the cone shrinks to the customer's scale about the point the hand holds, so it ends
    /// in the hand as the customer draws it in rather than as large as the customer beside the body.
    /// </summary>
    static void CarryInHand(Transform cone, Transform? customers)
    {
        var figure = WaitingCustomer(customers);
        float now = cone ? cone.lossyScale.X : 0f;
        if (figure is null || !(now > 0f)) return;
        float share = CarriedShare * figure.lossyScale.X / now;
        // In the hand's own space, about its centre, so the point of the cone in the hand stays there however the
        // arm moves meanwhile.
        cone.DOLocalMove(cone.localPosition * (share * GripClose), CarryTime).SetEase(Ease.OutQuad);
        cone.DOScale(cone.localScale * share, CarryTime).SetEase(Ease.OutQuad);
    }
}
