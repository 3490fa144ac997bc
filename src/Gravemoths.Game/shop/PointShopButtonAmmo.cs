namespace Gravemoths.Game;

/// <summary>One ammunition offer: buys <see cref="BuyAmmount"/> rounds (or nails) at once.</summary>
public sealed class PointShopButtonAmmo : Behaviour
{
    public string AmmoType = "";
    public int Price;
    public int BuyAmmount;

    public void BuyAmmo()
    {
        PointShop? shop = PointShop.PS;
        GameMaster? gm = GameMaster.GM;
        // An offer for a pool that does not exist is refused, not charged.
        if (gm == null || gm.Points < Price || AmmoPools.Get(gm, AmmoType) is not int pool)
        {
            shop?.Play(shop.Refuse);
            return;
        }
        AmmoPools.Set(gm, AmmoType, pool + BuyAmmount);
        gm.Points -= Price;
        gm.DisplayStats();
        shop?.ShowPoints(PointShop.Rounded(gm.Points));
        shop?.Play(shop.BuySound);
        // The held gun's readout shows the new reserve at once.
        RigidbodyFirstPersonController.controller?.Items?.GetComponentInChildren<Gun>()?.RefreshReadout();
    }
}
