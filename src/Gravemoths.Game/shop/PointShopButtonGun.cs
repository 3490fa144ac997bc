namespace Gravemoths.Game;

/// <summary>One gun on sale: shows it in the shop's preview. Its name text must equal the gun item's name.</summary>
public sealed class PointShopButtonGun : Behaviour
{
    public Text? GunNameText;
    public Image? preview;
    public string AmmoType = "";
    public float Damage;
    public float FireRate;
    public float ReloadSpeed;
    public float Accuracy;
    public int AmmoCapacity;
    public int Price;

    public void Select() => PointShop.PS?.PreviewGun(GunNameText?.text ?? "", AmmoType, Damage, FireRate, ReloadSpeed, Accuracy, AmmoCapacity, Price, preview?.texture);
}
