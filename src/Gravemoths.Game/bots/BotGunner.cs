namespace Gravemoths.Game;

/// <summary>
/// A survivor bot's guns, medkit and shopping, played through the input model like the rest of the bot:
/// it holds the best gun it has rounds for, shoots the zombies it can see after a human moment to react
/// and with a wandering aim, reloads when low, heals itself when hurt and nobody threatens it, and spends
/// its points between waves on a better gun and ammunition.
/// </summary>
public sealed class BotGunner
{
    /// <summary>How far the bot sees and shoots.</summary>
    public float SightRange = 45f;
    /// <summary>Seconds between spotting a zombie and the first shot.</summary>
    public float ReactionMin = 0.25f, ReactionMax = 0.55f;
    /// <summary>Aim error: metres at the target, plus this share of the distance.</summary>
    public float AimErrorBase = 0.13f, AimErrorPerMetre = 0.026f;
    /// <summary>Farther than this the bot holds its fire: far shots mostly miss and the reserve runs dry before the wave ends.</summary>
    public float FireRange = 18f;
    /// <summary>Health below which a bot with no zombie in sight uses its medkit.</summary>
    public float HealBelow = 70f;
    public float MaxTurnPerFrame = 10f;
    /// <summary>Ammunition purchases per break at most, and the reserve, in magazines, past which it buys no more.</summary>
    public const int AmmoSteps = 6, AmmoWanted = 10;
    /// <summary>Nearer than this, a bot whose gun runs dry takes another loaded one rather than reload.</summary>
    public float SwapWithin = 9f;
    /// <summary>No shopping with a zombie nearer than this.</summary>
    public float ShopClearance = 8f;

    /// <summary>What the gunner is doing, for logs and tests: "shoot", "reload", "heal", "shop" or "".</summary>
    public string State = "";
    public GameObject? Target;

    private static readonly int SightMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.NailedProp);
    private readonly System.Random rng;
    private float fireAfter, nextErrorChange, nextSwitch, nextShopStep, nextUse, nextClosePress;
    private Vector3 error;
    private bool firing, shoppedThisBreak;
    private string? wantedGun;
    private int shopStep;

    public BotGunner(int seed) => rng = new System.Random(seed * 31 + 5);

    /// <summary>Fights, heals, reloads or shops; false leaves the survivor's turn to the rest of the bot.</summary>
    public bool Survive(RigidbodyFirstPersonController me, InputState input)
    {
        GameMaster? gm = GameMaster.GM;
        if (gm == null || me.Items == null) return Release(input);
        GameObject? seen = Visible(me);
        // Hurt and nobody in sight: heal first, shop after.
        bool shopping = PointShop.PS?.Panel is { } panel && panel.activeSelf;
        if (!shopping && seen == null && gm.Health < HealBelow && gm.MedicalSupplies > 0)
        {
            Target = null;
            return Heal(me, input);
        }
        if (Shop(me, gm, input)) return true;

        if (seen != Target)
        {
            Target = seen;
            fireAfter = Time.time + Range(ReactionMin, ReactionMax);
        }
        // A zombie close by and the magazine empty: another loaded gun is quicker than a reload.
        bool close = Target != null && Vector3.Distance(Target.transform.position, me.transform.position) < SwapWithin;
        Gun? best = BestGun(me, gm, loadedFirst: close);
        if (Target != null && best != null) return Shoot(me, input, best);

        Hold(false, input);
        if (Target != null)
        {
            // No rounds at all: the machete's turn, once it is in hand.
            State = "";
            Transform? blade = Find(me.Items, FirstPersonItems.Machete);
            return blade != null && !Switch(me, blade.gameObject, input);
        }
        if (gm.Health < HealBelow && gm.MedicalSupplies > 0) return Heal(me, input);
        // Nothing in sight: top up the best gun's magazine, then any other that was emptied in the fight.
        Gun? low = Guns(me).Where(g => g.AmmoLeft < g.ClipSize / 2 && (Pool(gm, g) ?? 0) > 0)
            .OrderBy(g => g == best ? 0 : 1).FirstOrDefault();
        Gun? hold = low ?? best;
        if (hold != null && Switch(me, hold.gameObject, input) && low != null && !low.Reloading)
        {
            State = "reload";
            input.TapKey(KeyCode.R);
        }
        State = "";
        return false;
    }

    public bool Release(InputState input)
    {
        Hold(false, input);
        input.SetKey(KeyCode.Mouse1, false);
        State = "";
        Target = null;
        return false;
    }

    private bool Shoot(RigidbodyFirstPersonController me, InputState input, Gun best)
    {
        State = "shoot";
        if (!Switch(me, best.gameObject, input)) { Hold(false, input); return true; }
        Transform eye = me.cam != null ? me.cam.transform : me.transform;
        Vector3 chest = Target!.transform.position + new Vector3(0f, 0.2f, 0f);
        float distance = Vector3.Distance(eye.position, chest);
        if (Time.time >= nextErrorChange)
        {
            nextErrorChange = Time.time + Range(0.3f, 0.6f);
            float size = AimErrorBase + AimErrorPerMetre * distance;
            error = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f)) * size;
        }
        float off = Aim(me, input, chest + error);

        // Keep some room: back off from a zombie that closes in, and hold the ground to let far ones come.
        input.SetAxis(InputState.Vertical, distance < 4f ? -1f : 0f);
        input.SetAxis(InputState.Horizontal, MathF.Sin(Time.time * 0.9f + rng.Next(2)) > 0.6f ? 0.6f : 0f);

        if (best.AmmoLeft == 0)
        {
            Hold(false, input);
            if (!best.Reloading) input.TapKey(KeyCode.R);
            State = "reload";
            return true;
        }
        // Aim down the sights for a far target, from the hip up close.
        input.SetKey(KeyCode.Mouse1, distance > 12f);
        Hold(Time.time >= fireAfter && distance <= FireRange && off < 4f + 40f / MathF.Max(distance, 1f), input);
        return true;
    }

    private bool Heal(RigidbodyFirstPersonController me, InputState input)
    {
        State = "heal";
        Transform? kit = Find(me.Items!, GunContent.Medkit);
        if (kit == null || !Switch(me, kit.gameObject, input)) return true;
        // Looking down at the floor, so the one healed is the bot itself.
        Aim(me, input, me.transform.position + me.transform.forward * 0.3f - new Vector3(0f, 2f, 0f));
        input.SetAxis(InputState.Vertical, 0f);
        if (Time.time >= nextUse)
        {
            nextUse = Time.time + GunContent.MedkitInterval + 0.1f;
            input.TapKey(KeyCode.Mouse0);
        }
        return true;
    }

    /// <summary>Between waves: open the shop, buy the best gun the points allow and ammunition for the guns owned, close it.</summary>
    private bool Shop(RigidbodyFirstPersonController me, GameMaster gm, InputState input)
    {
        GameSetup? gs = GameSetup.GS;
        PointShop? shop = PointShop.PS;
        bool between = gs != null && gs.nextRound != 0 && gs.round != gs.nextRound;
        if (!between) shoppedThisBreak = false;
        bool open = shop?.Panel != null && shop.Panel.activeSelf;
        // A zombie near, seen or not (one coming up the stair is behind the railing), puts the shopping off.
        bool threat = Visible(me) != null || ZombieWithin(me, ShopClearance);
        if (shop == null || (!open && (!between || shoppedThisBreak || threat))) return false;

        State = "shop";
        Hold(false, input);
        input.SetAxis(InputState.Vertical, 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        if (open && threat)
        {
            // A zombie ends the shopping at once (to be taken up again once it is gone): one press, then
            // wait for the panel to close (a second press before it has would open it again).
            if (Time.time >= nextClosePress)
            {
                nextClosePress = Time.time + 0.3f;
                input.TapKey(KeyCode.F2);
            }
            return true;
        }
        if (Time.time < nextShopStep) return true;
        nextShopStep = Time.time + Range(0.4f, 0.8f);
        if (!open)
        {
            if (!between) return false;
            shopStep = 0;
            input.TapKey(KeyCode.F2);
            return true;
        }
        // Each step is what a press of one of the panel's buttons does; a step with nothing to press takes no time.
        bool pressed = true;
        switch (shopStep++)
        {
            case 0:
                // The dearest gun the points pay for, if it beats the best one owned: a bought gun comes with its pool.
                float owned = me.Items!.GetComponentsInChildren<Gun>(true).Select(g => Rating(g.Damage, g.shotFragments, g.fireRate)).DefaultIfEmpty(0f).Max();
                wantedGun = GunContent.OnSale.Where(g => g.Price <= MathF.Truncate(gm.Points) && Find(me.Items!, g.Name) == null)
                    .Where(g => Rating(g.Damage, g.ShotFragments, g.FireRate) > owned)
                    .OrderByDescending(g => g.Price).FirstOrDefault()?.Name;
                pressed = wantedGun != null && Press<PointShopButtonGun>(b => b.GunNameText?.text == wantedGun, b => b.Select());
                break;
            case 1:
                pressed = wantedGun != null && shop.gunName == wantedGun;
                if (pressed) shop.Buy();
                break;
            case < AmmoSteps + 2:
                // The rest goes on rounds for the best gun owned whose reserve runs short, dry or not (a dry
                // rifle is no reason to buy for the SMG), then for the next.
                Gun? shortOf = Guns(me).Where(g => AmmoPools.Names(g.AmmoType) && (Pool(gm, g) ?? 0) < AmmoWanted * g.ClipSize)
                    .Where(g => GunContent.AmmoOffers.Any(o => o.AmmoType == g.AmmoType && o.Price <= gm.Points))
                    .OrderByDescending(g => Rating(g.Damage, g.shotFragments, g.fireRate)).FirstOrDefault();
                pressed = shortOf != null && Press<PointShopButtonAmmo>(b => b.AmmoType == shortOf.AmmoType && b.Price <= gm.Points, b => b.BuyAmmo());
                // Nothing more worth buying: straight to closing; pressing the same button again is quick.
                if (!pressed) shopStep = AmmoSteps + 2;
                else nextShopStep = Time.time + Range(0.15f, 0.3f);
                break;
            default:
                shoppedThisBreak = true;
                input.TapKey(KeyCode.F2);
                break;
        }
        if (!pressed) nextShopStep = Time.time;
        return true;
    }

    private static bool Press<T>(Func<T, bool> which, Action<T> press) where T : Behaviour
    {
        foreach (T b in EngineObject.FindObjectsOfType<T>())
            if (which(b)) { press(b); return true; }
        return false;
    }

    /// <summary>The owned gun with rounds that hurts most per second; with <paramref name="loadedFirst"/>, one with rounds in its magazine if there is one.</summary>
    private static Gun? BestGun(RigidbodyFirstPersonController me, GameMaster gm, bool loadedFirst = false) =>
        Guns(me)
            .Where(g => g.AmmoLeft > 0 || (Pool(gm, g) ?? 0) > 0)
            .OrderByDescending(g => loadedFirst && g.AmmoLeft > 0)
            .ThenByDescending(g => Rating(g.Damage, g.shotFragments, g.fireRate))
            .FirstOrDefault();

    private static Gun[] Guns(RigidbodyFirstPersonController me) => me.Items!.GetComponentsInChildren<Gun>(true);

    /// <summary>Damage per second with every pellet on the target.</summary>
    private static float Rating(float damage, int fragments, float fireRate) => damage * fragments * fireRate;

    private static int? Pool(GameMaster gm, Gun g) => g.HasPool ? AmmoPools.Get(gm, g.AmmoType) : null;

    /// <summary>Scrolls toward an item, one step at a time; true once it is held.</summary>
    private bool Switch(RigidbodyFirstPersonController me, GameObject item, InputState input)
    {
        ItemScroll? scroll = me.Items!.GetComponent<ItemScroll>();
        if (scroll == null || scroll.currentWeapon == item) return true;
        if (Time.time >= nextSwitch)
        {
            nextSwitch = Time.time + 0.15f;
            Hold(false, input);
            input.AddAxisDelta(InputState.ScrollWheel, -0.1f);
        }
        return false;
    }

    /// <summary>Turns body and view toward a point a share at a time; returns how far off the view still is, in degrees.</summary>
    private float Aim(RigidbodyFirstPersonController me, InputState input, Vector3 point)
    {
        Transform eye = me.cam != null ? me.cam.transform : me.transform;
        Vector3 to = point - eye.position;
        float flat = new Vector2(to.X, to.Z).Length();
        Vector3 fwd = me.transform.forward;
        float yaw = (MathF.Atan2(to.X, to.Z) - MathF.Atan2(fwd.X, fwd.Z)) * Mathf.Rad2Deg;
        while (yaw > 180f) yaw -= 360f;
        while (yaw < -180f) yaw += 360f;
        Quaternion q = eye.localRotation;
        float pitch = 2f * MathF.Atan(q.X / q.W) * Mathf.Rad2Deg;
        float wantedPitch = MathF.Atan2(-to.Y, MathF.Max(0.1f, flat)) * Mathf.Rad2Deg;
        float dy = Math.Clamp(yaw * 0.35f, -MaxTurnPerFrame, MaxTurnPerFrame);
        float dp = Math.Clamp((wantedPitch - pitch) * 0.35f, -MaxTurnPerFrame, MaxTurnPerFrame);
        input.AddAxisDelta(InputState.MouseX, dy / MathF.Max(0.01f, me.mouseLook.XSensitivity));
        input.AddAxisDelta(InputState.MouseY, -dp / MathF.Max(0.01f, me.mouseLook.YSensitivity));
        return MathF.Sqrt(yaw * yaw + (wantedPitch - pitch) * (wantedPitch - pitch));
    }

    private static bool ZombieWithin(RigidbodyFirstPersonController me, float distance) =>
        GameObject.FindGameObjectsWithTag(Tags.Zombie).Any(go => go.transform.parent == null && go.GetComponent<PlayermodelMaster>() != null
            && Vector3.Distance(go.transform.position, me.transform.position) < distance);

    /// <summary>The nearest zombie body the bot can see from its eyes.</summary>
    private GameObject? Visible(RigidbodyFirstPersonController me)
    {
        Transform eye = me.cam != null ? me.cam.transform : me.transform;
        GameObject? best = null;
        float bestDistance = SightRange;
        foreach (GameObject go in GameObject.FindGameObjectsWithTag(Tags.Zombie))
        {
            if (go.transform.parent != null || go.GetComponent<PlayermodelMaster>() == null) continue;
            Vector3 chest = go.transform.position + new Vector3(0f, 0.2f, 0f);
            float d = Vector3.Distance(eye.position, chest);
            if (d >= bestDistance || Physics.Linecast(eye.position, chest, SightMask, QueryTriggerInteraction.Ignore)) continue;
            bestDistance = d;
            best = go;
        }
        return best;
    }

    private static Transform? Find(GameObject holder, string name)
    {
        foreach (Transform t in holder.transform)
            if (t.name == name) return t;
        return null;
    }

    private void Hold(bool on, InputState input)
    {
        if (on == firing) return;
        firing = on;
        input.SetKey(KeyCode.Mouse0, on);
    }

    private float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);
}
