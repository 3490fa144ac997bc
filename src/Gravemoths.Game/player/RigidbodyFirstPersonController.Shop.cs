namespace Gravemoths.Game;

/// <summary>The gun purchase of the local body: the bought gun moves from the unowned items to the owned ones.</summary>
public sealed partial class RigidbodyFirstPersonController
{
    public void BuyWeapon(int price, string name)
    {
        GameMaster? gm = GameMaster.GM;
        PointShop? shop = PointShop.PS;
        int points = gm != null ? (int)MathF.Truncate(gm.Points) : 0;
        if (price - 1 >= points)
        {
            shop?.Play(shop.Refuse);
            return;
        }
        if (UnobtainedItems == null || Items == null) return;
        foreach (Transform child in ChildrenOf(UnobtainedItems.transform))
        {
            if (child.name != name) continue;
            // Inactive, at the end of the cycle: the player switches to it like to any other item.
            child.SetParent(Items.transform, true);
            if (gm != null)
            {
                gm.Points -= price;
                gm.DisplayStats();
            }
            shop?.Play(shop.BuySound);
        }
    }
}
