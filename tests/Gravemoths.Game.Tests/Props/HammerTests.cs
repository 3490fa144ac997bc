/*
 * Drives the hammer with key presses against props from PropFixture and checks nail counts,
 * layers, stock, chat, points and the label. The constructor spawns a body and leaves the hammer
 * as the active item; Board then sets the scene and Press plays one stroke. Mouse1 drives a nail,
 * R pulls one and Mouse0 strikes a repair blow. Driving needs a wall or another prop close behind
 * the board, so the scene decides whether it succeeds. Nails set up through NailSync bypass the
 * hammer and leave its stock alone.
 */
using Gravemoths.Game.Tests.Combat;
using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Props;

/// <summary>The hammer in a survivor's hands, on one device: a board standing before a wall, real rays, real blows.</summary>
public sealed class HammerTests : IDisposable
{
    /// <summary>
    /// Registering the template lets a nail be created from the device's catalog under
    /// NailTemplate.Path.
    /// </summary>
    private readonly OfflineMatch match = new(content: NailTemplate.Register);
    private readonly RigidbodyFirstPersonController body;
    private readonly Hammer hammer;

    public HammerTests()
    {
        body = match.SpawnBody();
        match.RunSeconds(0.3f);
        hammer = match.Get(() => body.Items!.GetComponentInChildren<Hammer>(includeInactive: true)!);
        match.Do(() =>
        {
            // The loop switches off the direct children of Items, which may include the hammer, so
            // the hammer has to be switched on after it.
            foreach (Transform item in body.Items!.transform) item.gameObject.SetActive(false);
            hammer.gameObject.SetActive(true);
        });
        match.Step();
    }

    public void Dispose() => match.Dispose();

    /// <summary>A wall 3 m ahead, and optionally a board standing against it (or in the open when <paramref name="gap"/> is wide).</summary>
    private Prop Board(float gap = 0.1f, bool wall = true, float mass = 5f, float z = 2.5f, int view = 5100)
    {
        return match.Get(() =>
        {
            if (wall)
            {
                var w = new GameObject("Wall") { tag = Tags.Wood };
                // With z 2.5 and gap 0.1 the board spans 2.4 to 2.6, the wall's near face is at
                // 2.7 and its centre 0.25 further, at 2.95. The gap is thus the free space between
                // board and wall.
                w.transform.position = new Vector3(0f, 1.5f, z + 0.1f + gap + 0.25f);
                w.AddComponent<BoxCollider>().size = new Vector3(4f, 3f, 0.5f);
            }
            return PropFixture.Make(new Vector3(0f, 0f, z), mass, view, "Board", new Vector3(1.2f, 2f, 0.2f));
        });
    }

    /// <summary>
    /// Holds the key for one step, then lets the match run on so that the stroke has taken effect
    /// before the caller checks it or presses again.
    /// </summary>
    private void Press(KeyCode key, float seconds = 0.8f)
    {
        match.Input.SetKey(key, true);
        match.Step();
        match.Input.SetKey(key, false);
        match.RunSeconds(seconds);
    }

    private int Stock => match.GM.Nails;
    private string Label => match.Get(() => hammer.WeaponInfo!.text);
    private string? LastChat => match.ChatLines.LastOrDefault();
    private int NailsInScene => match.Get(() => GameObject.FindGameObjectsWithTag(Tags.Nail).Length);

    [Fact]
    public void A_nail_through_a_board_into_the_wall_freezes_it_and_uses_one_nail_and_pulling_it_gives_it_back()
    {
        Prop board = Board();
        match.Step(2);
        Assert.Equal("Hammer (10 Nails)", Label);
        Press(KeyCode.Mouse1);
        Assert.Equal((1, true), match.Get(() => (board.nails, board.nailed)));
        Assert.Equal(Layers.NailedProp, match.Get(() => board.gameObject.layer));
        Assert.Equal(9, Stock);
        Assert.Equal("Hammer (9 Nails)", Label);
        Assert.True(match.Device.Log.Contains("NailedToMap"));
        GameObject nail = match.Get(() => GameObject.FindGameObjectsWithTag(Tags.Nail).Single());
        // The parent tells whose nail it is: this one hangs from the board and can be pulled,
        // while a nail without a parent is refused as another player's.
        Assert.Same(board.transform, match.Get(() => nail.transform.parent));
        // The nail sits where the ray met the board's face, pointing along the view.
        Assert.Equal(2.4f, match.Get(() => nail.transform.position.Z), 2);
        Assert.True(match.Get(() => Vector3.Dot(nail.transform.forward, body.cam!.transform.forward)) > 0.99f);

        // Aiming at it again: the nail is in the way.
        Press(KeyCode.Mouse1);
        Assert.Equal("Too close to other nail.", LastChat);
        Assert.Equal(9, Stock);

        Press(KeyCode.R);
        Assert.Equal((0, false), match.Get(() => (board.nails, board.nailed)));
        Assert.Equal(Layers.Prop, match.Get(() => board.gameObject.layer));
        Assert.Equal(10, Stock);
        Assert.Equal("Hammer (10 Nails)", Label);
        Assert.Equal(0, NailsInScene);
    }

    [Fact]
    public void A_board_in_the_open_takes_no_nail_and_goes_back_to_its_layer()
    {
        Prop board = Board(wall: false);
        Press(KeyCode.Mouse1);
        Assert.Equal("Nothing behind prop within range to nail to.", LastChat);
        Assert.True(match.Device.Log.Contains("CouldntNail"));
        Assert.Equal(10, Stock);
        Assert.Equal(0, match.Get(() => board.nails));
        Assert.Equal(Layers.Prop, match.Get(() => board.gameObject.layer));
    }

    [Fact]
    public void Nothing_starts_with_an_empty_stock_and_a_full_board_takes_no_fifth_nail()
    {
        Prop board = Board();
        match.Do(() => { match.GM.Nails = 0; hammer.enabled = false; });
        Assert.Equal("", Label); // put away, the hammer takes its line along
        match.Do(() => hammer.enabled = true);
        Assert.Equal("Hammer (0 Nails)", Label);
        // Press is not used here: useAble has to be read one step after the key goes down, because
        // a stroke begun by mistake could be over after 0.8 s.
        match.Input.SetKey(KeyCode.Mouse1, true);
        match.Step();
        match.Input.SetKey(KeyCode.Mouse1, false);
        Assert.True(match.Get(() => hammer.useAble));
        match.RunSeconds(0.8f);
        Assert.Equal(0, match.Get(() => board.nails));

        match.Do(() => { match.GM.Nails = 10; for (int i = 0; i < 4; i++) board.NailSync(); });
        // A fifth nail is refused without a word, so the number of chat lines is taken first and
        // must not grow.
        int lines = match.ChatLines.Count;
        Press(KeyCode.Mouse1);
        Assert.Equal(4, match.Get(() => board.nails));
        Assert.Equal(10, Stock);
        Assert.Equal(lines, match.ChatLines.Count);
    }

    [Fact]
    public void A_nail_that_hangs_from_nothing_here_is_another_players_and_stays()
    {
        Prop board = Board();
        match.Do(() =>
        {
            // Gives the board a count of one, so the pull is refused because of whose nail it is
            // and not because there is none.
            board.NailSync();
            // Another player's nail, as this device holds it: created where it was driven, hanging from nothing.
            Vector3 at = body.cam!.transform.position + body.cam.transform.forward * 2.39f;
            EngineObject.Instantiate(Device.Current.Catalog.Get(NailTemplate.Path), at, Quaternion.LookRotation(body.cam.transform.forward));
        });
        match.Step();
        Press(KeyCode.R);
        Assert.Equal("Cannot remove nail from other player.", LastChat);
        Assert.Equal(10, Stock);
        Assert.Equal(1, match.Get(() => board.nails));
    }

    /// <summary>A loose board nailed with one nail to a loose crate behind it.</summary>
    private (Prop board, Prop crate) BoardNailedToCrate()
    {
        Prop board = Board(wall: false);
        // The crate's near face is at 2.95 - 0.25 = 2.7, which is 0.1 behind the board's back at
        // 2.6: the same gap Board leaves before its wall.
        Prop crate = match.Get(() => PropFixture.Make(new Vector3(0f, 0f, 2.95f), 10f, 5101, "Crate", new Vector3(1f, 2f, 0.5f)));
        match.Step(2);
        Press(KeyCode.Mouse1);
        Assert.Equal((1, 1), match.Get(() => (board.nails, crate.nails)));
        return (board, crate);
    }

    [Fact]
    public void A_board_nailed_to_a_loose_crate_behind_holds_both_with_one_nail_and_pulling_it_frees_both()
    {
        (Prop board, Prop crate) = BoardNailedToCrate();
        Assert.True(match.Get(() => crate.Body.isKinematic && board.Body.isKinematic));
        Assert.Equal(9, Stock);
        Assert.True(match.Device.Log.Contains("NailedToProp"));
        Assert.Equal(Layers.NailedProp, match.Get(() => board.gameObject.layer));

        Press(KeyCode.R);
        // Both counts fall from 1 to 0, yet the stock gains one nail, since a single nail held the
        // pair.
        Assert.Equal((0, 0), match.Get(() => (board.nails, crate.nails)));
        Assert.False(match.Get(() => crate.Body.isKinematic || board.Body.isKinematic));
        Assert.Equal(10, Stock);
    }

    [Fact]
    public void A_board_nailed_only_to_a_crate_that_breaks_falls_with_it()
    {
        (Prop board, Prop crate) = BoardNailedToCrate();
        match.Do(() => crate.DamageSync(10_000f));
        match.Step(2);
        Assert.True(match.Get(() => crate.IsBroken));
        // The board's sole nail ran into the crate, so the crate's end takes that nail away and
        // the board is loose again, although the blow was not aimed at it.
        Assert.Equal(0, match.Get(() => board.nails));
        Assert.False(match.Get(() => board.Body.isKinematic));
        Assert.Equal(Layers.Prop, match.Get(() => board.gameObject.layer));
        Assert.Empty(match.Get(() => EngineObject.FindObjectsOfType<NailPin>().Where(n => n.IsAlive).ToList()));
    }

    [Fact]
    public void A_repair_blow_mends_20_to_29_and_pays_a_hundredth_and_a_whole_board_is_left_alone()
    {
        Prop board = Board();
        // Mass 5 gives 100 health and the nail adds 10; 110 - 60 leaves 50, so a blow of up to 29
        // is not cut short by the maximum.
        match.Do(() => { board.NailSync(); board.DamageProp(60f); });
        float points = match.GM.Points, health = match.Get(() => board.health);
        Press(KeyCode.Mouse0);
        float mended = match.Get(() => board.health) - health;
        Assert.InRange(mended, 20f, 29f);
        // Blows mend whole numbers; one of 25 would pay 0.25 points.
        Assert.Equal(MathF.Round(mended), mended);
        Assert.Equal(points + mended / 100f, match.GM.Points, 4);

        match.Do(() => board.health = board.maxHealth);
        points = match.GM.Points;
        // Compared as well, since a blow that mends nothing could still spend the repair budget.
        float stability = match.Get(() => board.stability);
        Press(KeyCode.Mouse0);
        Assert.Equal(points, match.GM.Points);
        Assert.Equal(stability, match.Get(() => board.stability));
    }

    [Fact]
    public void A_repair_blow_on_a_zombie_deals_16_to_24_and_shows_the_marker()
    {
        match.Do(() => TestTarget.Make(body.cam!.transform.position + new Vector3(0f, -0.3f, 1.5f), Tags.Zombie));
        // Counting plays before and after keeps the check independent of whether the marker is
        // still showing 0.8 s after the blow.
        int markers = match.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount);
        float points = match.GM.Points;
        Press(KeyCode.Mouse0);
        // The hit zone credits a two-hundredth of the damage it passes on.
        Assert.InRange(match.GM.Points - points, 16f / 200f - 1e-4f, 24f / 200f + 1e-4f);
        Assert.True(match.Get(() => Hitmarker.HM!.HitMarkerImage!.PlayCount) > markers);
    }

    [Fact]
    public void Carrying_stops_every_blow_and_a_covering_screen_stops_only_the_repair()
    {
        Prop board = Board();
        // Make adds half the height to y, so this crate's centre is at 1.4 and it hangs in front
        // of the board.
        Prop carried = match.Get(() => PropFixture.Make(new Vector3(0f, 1.2f, 1.5f), 40f, 5102, "Crate", new Vector3(0.4f, 0.4f, 0.4f)));
        match.Step();
        // The carry is written by hand instead of started with E, so layer, gravity, heldObject
        // and holding have to be set together.
        match.Do(() =>
        {
            board.NailSync();
            board.DamageProp(30f);
            carried.Body.useGravity = false;
            carried.gameObject.layer = Layers.CarriedProp;
            RigidbodyFirstPersonController.heldObject = carried.Body;
            body.holding = true;
        });
        float health = match.Get(() => board.health);
        Press(KeyCode.Mouse1);
        Press(KeyCode.R);
        Assert.True(match.Get(() => body.holding));
        // The click that drops the prop is no repair blow.
        Press(KeyCode.Mouse0);
        Assert.False(match.Get(() => body.holding));
        // One check covers all three presses: health is still 110 - 30 = 80, with one nail in the
        // board and ten in stock.
        Assert.Equal((health, 1, 10), match.Get(() => (board.health, board.nails, match.GM.Nails)));

        match.Do(() => match.GM.ScreenCovered = true);
        Press(KeyCode.Mouse0);
        Assert.Equal(health, match.Get(() => board.health));
        // Nailing still works under the screen, beside the first nail.
        match.Do(() => PropWorld.AimAt(body, new Vector3(0.3f, 0.9f, 2.4f)));
        Press(KeyCode.Mouse1);
        Assert.Equal(2, match.Get(() => board.nails));
    }
}
