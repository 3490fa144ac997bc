/*
 * Builds the point shop's widgets and connects them to a PointShop component, which is returned
 * with its panel hidden. Build lays out three columns: gun buttons on the left, the preview in the
 * middle and ammunition on the right. Each offer button gets its own component, filled from
 * GunContent data, and a click calls that component. The close and purchase buttons go through the
 * PointShop.PS instance instead.
 */
namespace Gravemoths.Game;

/// <summary>
/// The point shop's panel, on its own canvas over the match display: the guns on sale (picture, name,
/// price), the preview with its five bars and the purchase button, the ammunition offers, the points and a
/// close button. Anchored rectangles in the 1280x720 reference.
/// </summary>
public static class ShopPanel
{
    private static readonly Color Face = new(0.13f, 0.14f, 0.17f, 0.96f);
    private static readonly Color Gold = new(0.95f, 0.75f, 0.2f);
    private static readonly Color Muted = new(0.7f, 0.72f, 0.75f);

    public static PointShop Build(int sortingOrder = 15)
    {
        Canvas canvas = Ui.Canvas("ShopCanvas", sortingOrder);
        var shopObject = new GameObject("PointShop");
        // The shop object hangs on the canvas beside the panel, not inside it, so hiding the panel
        // leaves the component and its audio source active.
        shopObject.transform.SetParent(canvas.transform, false);
        AudioSource sound = shopObject.AddComponent<AudioSource>();
        // The source exists only to play sounds on demand and must stay silent when created.
        sound.playOnAwake = false;
        PointShop shop = shopObject.AddComponent<PointShop>();
        shop.AS = sound;
        shop.BuySound = ShopSounds.Buy;
        shop.Click = ShopSounds.Click;
        shop.Refuse = ShopSounds.Refuse;

        Panel panel = Ui.Panel(canvas.transform, "ShopPanel", Ui.Center, Vector2.Zero, new Vector2(1060f, 610f), new Color(0.04f, 0.05f, 0.07f, 0.94f));
        panel.cornerRadius = 10f;
        Transform p = panel.transform;
        shop.Panel = panel.gameObject;

        Ui.Label(p, "Title", "POINT SHOP", Ui.TopLeft, new Vector2(24f, 14f), new Vector2(400f, 44f), 34f, TextAnchor.MiddleLeft, Ui.Accent);
        shop.PointText = Ui.Label(p, "PointText", "0 Points", Ui.TopRight, new Vector2(-24f, 14f), new Vector2(320f, 44f), 30f, TextAnchor.MiddleRight, Gold);

        Ui.Label(p, "GunsLabel", "GUNS", Ui.TopLeft, new Vector2(24f, 66f), new Vector2(300f, 24f), 18f, TextAnchor.MiddleLeft, Muted);
        // Rows are 92 units apart and buttons 84 high, which leaves a gap of 8: the third gun
        // starts at y = 96 + 2 * 92 = 280.
        int i = 0;
        foreach (GunData gun in GunContent.OnSale) GunButton(p, gun, new Vector2(24f, 96f + 92f * i++));

        Preview(p, shop);

        Ui.Label(p, "AmmoLabel", "AMMUNITION", Ui.TopLeft, new Vector2(812f, 66f), new Vector2(220f, 24f), 18f, TextAnchor.MiddleLeft, Muted);
        // The counter restarts for the second column, where rows of 74 are 82 apart, again a gap
        // of 8.
        i = 0;
        foreach (AmmoOffer offer in GunContent.AmmoOffers) AmmoButton(p, offer, new Vector2(812f, 96f + 82f * i++));

        Ui.Label(p, "Hint", "Open between waves with F2", Ui.BottomLeft, new Vector2(24f, -18f), new Vector2(500f, 30f), 18f, TextAnchor.MiddleLeft, Muted);
        // PS is looked up at the moment of the click, not captured here; with no shop registered
        // the click does nothing.
        Ui.Button(p, "Close", "Close (F2)", Ui.BottomRight, new Vector2(-24f, -14f), new Vector2(220f, 48f), () => PointShop.PS?.Open(), new Color(0.3f, 0.32f, 0.36f));

        // Hidden only after everything has been built and assigned, so the shop holds all its
        // references before it is first shown.
        panel.gameObject.SetActive(false);
        return shop;
    }

    /// <summary>
    /// One row of the gun column. The figures are copied into the button's component at build time,
    /// so later changes to the gun's data do not reach a button already made.
    /// </summary>
    private static void GunButton(Transform parent, GunData gun, Vector2 at)
    {
        // Starts with an empty action, since the real handler is a method of a component that can
        // only be added once the button exists; it is attached at the end.
        Button b = Ui.Button(parent, "Gun " + gun.Name, "", Ui.TopLeft, at, new Vector2(330f, 84f), () => { }, Face);
        Transform t = b.transform;
        Image icon = Picture(t, "Picture", new Vector2(8f, 10f), new Vector2(128f, 64f), GunIcon.For(gun));
        Text name = Ui.Label(t, "GunNameText", gun.Name, Ui.TopLeft, new Vector2(146f, 10f), new Vector2(178f, 34f), 23f, TextAnchor.MiddleLeft);
        Ui.Label(t, "Price", gun.Price + " Points", Ui.TopLeft, new Vector2(146f, 46f), new Vector2(178f, 28f), 19f, TextAnchor.MiddleLeft, Gold);
        PointShopButtonGun button = b.gameObject.AddComponent<PointShopButtonGun>();
        button.GunNameText = name;
        button.preview = icon;
        button.AmmoType = gun.AmmoType;
        button.Damage = gun.DamageRating;
        button.FireRate = gun.FireRate;
        button.ReloadSpeed = gun.ReloadSpeedRating;
        button.Accuracy = gun.AccuracyRating;
        button.AmmoCapacity = gun.ClipSize;
        button.Price = gun.Price;
        b.onClick.AddListener(button.Select);
    }

    /// <summary>
    /// Fills the middle column and stores its texts, picture and sliders in the shop. Until a gun
    /// is chosen it shows a prompt, no picture and a price of 0.
    /// </summary>
    private static void Preview(Transform parent, PointShop shop)
    {
        Panel box = Ui.Panel(parent, "Preview", Ui.TopLeft, new Vector2(372f, 66f), new Vector2(420f, 470f), Face);
        box.cornerRadius = 8f;
        Transform t = box.transform;
        shop.GunNameText = Ui.Label(t, "GunNameText", "Pick a gun", Ui.TopLeft, new Vector2(16f, 10f), new Vector2(388f, 40f), 30f, TextAnchor.MiddleLeft);
        shop.AmmoTypeText = Ui.Label(t, "AmmoTypeText", "", Ui.TopLeft, new Vector2(16f, 50f), new Vector2(388f, 24f), 18f, TextAnchor.MiddleLeft, Muted);
        shop.preview = Picture(t, "Picture", new Vector2(60f, 80f), new Vector2(300f, 150f), null);
        (string label, float max)[] bars =
        [
            ("Damage", GunContent.MaxDamageRating), ("Fire rate", GunContent.MaxFireRate), ("Reload speed", GunContent.MaxReloadSpeed),
            ("Accuracy", GunContent.MaxAccuracy), ("Ammo capacity", GunContent.MaxAmmoCapacity),
        ];
        // Sliders keep the order of the table above, and the assignment after the loop picks them
        // by index. Reordering the table without that assignment would put values on the wrong
        // bars.
        var sliders = new Slider[bars.Length];
        for (int j = 0; j < bars.Length; j++)
        {
            // Rows step by 34: the fifth starts at 244 + 4 * 34 = 380 and its label ends at 406,
            // just above the purchase button at 410.
            float y = 244f + 34f * j;
            Ui.Label(t, bars[j].label + "Label", bars[j].label, Ui.TopLeft, new Vector2(16f, y), new Vector2(140f, 26f), 18f, TextAnchor.MiddleLeft, Muted);
            // Each bar has its own maximum, so ratings on different scales can all fill the same
            // width. Only spaces are dropped for the node name: "Fire rate" gives
            // "FirerateSlider".
            sliders[j] = Ui.Bar(t, bars[j].label.Replace(" ", "") + "Slider", Ui.TopLeft, new Vector2(160f, y + 6f), new Vector2(240f, 14f), Ui.Accent, bars[j].max);
            sliders[j].raycastTarget = false;
        }
        (shop.DamageSlider, shop.FireRateSlider, shop.ReloadSpeedSlider, shop.AccuracySlider, shop.AmmoCapacitySlider) = (sliders[0], sliders[1], sliders[2], sliders[3], sliders[4]);
        Button buy = Ui.Button(t, "Purchase", "Purchase (0 Points)", Ui.TopLeft, new Vector2(16f, 410f), new Vector2(388f, 48f), () => PointShop.PS?.Buy());
        // Relies on Ui.Button naming its text child "Label"; renaming it there would make this
        // lookup fail while the shop is being built.
        shop.BuyButtonText = buy.transform.Find("Label")!.GetComponent<Text>();
    }

    /// <summary>
    /// One row of the ammunition column, wired like GunButton: component first, then its method as
    /// the click handler.
    /// </summary>
    private static void AmmoButton(Transform parent, AmmoOffer offer, Vector2 at)
    {
        // Two pool types get a friendlier word; any other shows its own type text, followed by the
        // amount, such as "Rifle x30" for an amount of 30.
        string label = (offer.AmmoType == AmmoPools.Nails ? "Nails" : offer.AmmoType == AmmoPools.AssaultRifle ? "Rifle" : offer.AmmoType) + " x" + offer.Amount;
        Button b = Ui.Button(parent, "Ammo " + offer.AmmoType, "", Ui.TopLeft, at, new Vector2(224f, 74f), () => { }, Face);
        Ui.Label(b.transform, "What", label, Ui.TopLeft, new Vector2(12f, 8f), new Vector2(200f, 30f), 22f, TextAnchor.MiddleLeft);
        Ui.Label(b.transform, "Price", offer.Price + " Points", Ui.TopLeft, new Vector2(12f, 40f), new Vector2(200f, 26f), 18f, TextAnchor.MiddleLeft, Gold);
        PointShopButtonAmmo button = b.gameObject.AddComponent<PointShopButtonAmmo>();
        button.AmmoType = offer.AmmoType;
        button.Price = offer.Price;
        button.BuyAmmount = offer.Amount;
        b.onClick.AddListener(button.BuyAmmo);
    }

    private static Image Picture(Transform parent, string name, Vector2 at, Vector2 size, Texture2D? texture)
    {
        GameObject go = Ui.Node(parent, name);
        Ui.Place(go, Ui.TopLeft, at, size);
        Image image = go.AddComponent<Image>();
        image.texture = texture;
        // Without a texture the image is made fully transparent instead of showing as a blank
        // rectangle. A texture assigned later becomes visible only if the alpha is raised too.
        if (texture == null) image.color = new Color(1f, 1f, 1f, 0f);
        image.preserveAspect = true;
        // The picture must not take the pointer, or clicks on it would miss the gun button
        // underneath.
        image.raycastTarget = false;
        return image;
    }
}
