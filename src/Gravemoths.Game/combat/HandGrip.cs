namespace Gravemoths.Game;

/// <summary>
/// How a first-person item is held: the points its right and left hands close on, on its moving parts, so the
/// arms follow every swing and recoil. An item without one is held by its parts' names: "Grip" or "Handle" in
/// the right hand, a long gun's "Barrel" steadied by the left, a claw's own "LeftHand" and "RightHand".
/// </summary>
public sealed class HandGrip : Behaviour
{
    public Transform? Right;
    public Transform? Left;
    /// <summary>Hands of the item's own (a zombie's claws): the arms end in them, and draw no hand.</summary>
    public bool OwnHands;

    /// <summary>The hold of an item: its own declaration, else the one its parts' names give.</summary>
    public static HandGrip? Of(GameObject item)
    {
        HandGrip? declared = item.GetComponent<HandGrip>();
        if (declared != null) return declared;
        Transform? Find(string name) => FindDeep(item.transform, name);
        Transform? right = Find("RightHand"), left = Find("LeftHand");
        bool own = right != null || left != null;
        if (!own)
        {
            right = Find("Grip") ?? Find("Handle");
            Transform? barrel = Find("Barrel");
            // A pistol's barrel is short: one hand. A long gun's left hand holds it half way along.
            if (barrel != null && barrel.localScale.Z > 0.25f) left = barrel;
        }
        if (right == null && left == null) return null;
        HandGrip g = item.AddComponent<HandGrip>();
        g.Right = right;
        g.Left = left;
        g.OwnHands = own;
        return g;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        foreach (Transform child in t)
        {
            if (child.name == name) return child;
            Transform? found = FindDeep(child, name);
            if (found != null) return found;
        }
        return null;
    }
}
