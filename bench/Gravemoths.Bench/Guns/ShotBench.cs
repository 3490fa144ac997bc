/*
 * Fires a shotgun again and again in a small range and prints what one shot costs in time and
 * bytes. Run registers the scene builder, loads the scene, puts a player in it and arms it, then
 * alternates a timed FirePellets call with untimed frames. Breakdown afterwards times single parts
 * of a shot on the same device and gun, finding the target by the name BuildRange gave it. Work on
 * game objects goes through device.Run, while the manual clock and the device are advanced side by
 * side.
 */
using System.Diagnostics;
using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;
using Gravemoths.Net.Client;
using Gravemoths.Net.Time;
using Gravemoths.Net.Transport.InProcess;

namespace Gravemoths.Bench.Guns;

/// <summary>
/// One shot of the shotgun on a real body: ten rays, their hits on a zombie (hit zone, points, damage call,
/// blood) and on the wall behind it (marks and dust), the spread it adds. Shots come at the gun's rate with
/// the frames between them run, so effects live and die as in play. Reports the shot's own time. A second
/// number fills the range with that many crates off to the side, half of them bodies, as a full room has.
/// </summary>
public static class ShotBench
{
    public static int Run(string[] args)
    {
        int shots = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        int crates = args.Length > 1 && int.TryParse(args[1], out int c) ? c : 0;
        var clock = new ManualClock();
        var catalog = new Catalog();
        PlayerTemplate.Register(catalog);
        ChatLineTemplate.Register(catalog);
        // Only registers the builder; the range is made when scene 0 is loaded, so crates must be
        // known by now.
        catalog.RegisterScene(0, "Range", () => BuildRange(crates));
        var device = new Device(new DeviceOptions { Name = "bench", Catalog = catalog, Seed = 3 });
        using var service = new NetRoomService(device, new RoomClient(new InProcessNetwork(clock).CreateClient(), clock), clock, Gravemoths.Net.Identity.DeviceKey.Create());
        device.LoadFirstScene(0);
        device.Step(0.02f);
        // The "is var" pattern matches whatever the first call returns, so it only names the
        // controller for the second call, whose result becomes the gun. The last branch is never
        // taken.
        Gun gun = device.Run(() =>
        {
            GameObject body = EngineObject.Instantiate(catalog.Get(PlayerTemplate.Path), new Vector3(0f, 0.81f, 0f), Quaternion.Identity);
            return body.GetComponent<RigidbodyFirstPersonController>()!;
        }) is var fps ? device.Run(() =>
        {
            fps.BuyWeapon(0, GunContent.Shotgun);
            // Takes the last child of Items as the weapon just bought. The weapon held until now
            // is switched off before the shotgun is switched on.
            Gun shotgun = fps.Items!.transform.GetChild(fps.Items.transform.childCount - 1).GetComponent<Gun>()!;
            fps.Items.GetComponent<ItemScroll>()!.currentWeapon!.SetActive(false);
            shotgun.gameObject.SetActive(true);
            GameMaster.GM!.ShotgunAmmo = 1_000_000;
            return shotgun;
        }) : null!;
        // 0.6 s of frames let the player and the newly enabled gun start up before the first shot.
        for (int i = 0; i < 30; i++) device.Step(0.02f);

        float between = 1f / gun.fireRate;
        var times = new double[shots];
        var watch = new Stopwatch();
        long allocated = 0;
        // Shots -200 to -1 are fired in the same way but not recorded, so JIT work and first-time
        // set-up stay out of the figures.
        for (int i = -200; i < shots; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            watch.Restart();
            device.Run(() =>
            {
                // Puts the spread back to its base value, so that each shot starts from the same
                // cone whatever the one before added.
                gun.currentSpreadAngle = gun.spreadAngle;
                gun.FirePellets();
            });
            // Read before the bookkeeping below, so that only the shot is in the time.
            double us = watch.Elapsed.TotalMicroseconds;
            if (i >= 0)
            {
                times[i] = us;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Runs whole frames until the gun's interval is covered, rounding up: an interval of
            // 0.05 s takes three frames, or 0.06 s. The clock moves by 20 for each 0.02 s step to
            // keep the network side level with the device.
            for (float t = 0f; t < between; t += 0.02f)
            {
                clock.Advance(20);
                device.Step(0.02f);
            }
        }
        Array.Sort(times);
        // Counted before Breakdown, whose own damage calls and effects would change the number.
        int hits = device.Run(() => EngineObject.FindObjectsOfType<ParticleSystem>().Count(p => p.name == "Blood"));
        Breakdown(device, gun);
        Console.WriteLine($"shotgun shot: {gun.shotFragments} pellets at a zombie 4 m away and the wall behind, {crates} crates aside, {shots} shots at {gun.fireRate} a second");
        Console.WriteLine($"  mean {times.Average():0.0} us, p50 {times[shots / 2]:0.0} us, p99 {times[(int)(shots * 0.99)]:0.0} us, max {times[^1]:0.0} us; {allocated / (double)shots:0} bytes per shot; {hits} blood puffs alive at the end");
        return 0;
    }

    /// <summary>What the parts of a shot cost alone, ten of each, averaged (the bytes include the bench's own call).</summary>
    private static void Breakdown(Device device, Gun gun)
    {
        // Runs the batch 50 times untimed and 500 times timed, then divides by 500, so a figure is
        // for one batch of ten. No frame runs between batches; the two steps at the end let the
        // device catch up before the next part.
        void Time(string what, Action ten)
        {
            for (int i = 0; i < 50; i++) device.Run(ten);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var w = Stopwatch.StartNew();
            for (int i = 0; i < 500; i++) device.Run(ten);
            Console.WriteLine($"  {what}: {w.Elapsed.TotalMicroseconds / 500:0.0} us and {(GC.GetAllocatedBytesForCurrentThread() - before) / 500:0} bytes for ten");
            device.Step(0.02f);
            device.Step(0.02f);
        }
        Transform view = gun.FpsCam!.transform;
        DamagePart zone = device.Run(() => GameObject.Find("Zombie")!.GetComponent<DamagePart>()!);
        Time("rays", () => { for (int i = 0; i < 10; i++) Physics.Raycast(view.position, view.forward, out _, float.PositiveInfinity, gun.layerMask); });
        Transform moved = zone.transform;
        // Writes the position back unchanged, so the rays meet the same scene as before. The gap
        // to the "rays" line is what a transform write before each ray adds.
        Time("rays, each after a collider moved", () => { for (int i = 0; i < 10; i++) { moved.position = moved.position; Physics.Raycast(view.position, view.forward, out _, float.PositiveInfinity, gun.layerMask); } });
        Time("damage calls with their points", () => { for (int i = 0; i < 10; i++) zone.TakeDamage(12f); });
        Time("hit markers", () => { for (int i = 0; i < 10; i++) Hitmarker.HM!.StartCoroutine("ShowHitMarker"); });
        Time("log lines", () => { for (int i = 0; i < 10; i++) Gravemoths.Engine.Debug.LogDetail("Zombie"); });
        // Time is not used here because effects need a frame between batches to be reused. Each of
        // the 550 rounds is followed by an untimed step, and the first 50 rounds are dropped,
        // which leaves the 500 in the division. The spawn point, z = 11.5, is on the wall's near
        // face.
        double spent = 0;
        for (int round = 0; round < 550; round++)
        {
            var w = Stopwatch.StartNew();
            device.Run(() => { for (int i = 0; i < 10; i++) EffectPool.Spawn(gun.Impact!, new Vector3(0f, 1f, 11.5f), Quaternion.Identity, null, 0f); });
            if (round >= 50) spent += w.Elapsed.TotalMicroseconds;
            device.Step(0.02f);
        }
        Console.WriteLine($"  impact effects (reused): {spent / 500:0.0} us for ten");
    }

    private static void BuildRange(int crates)
    {
        var floor = new GameObject("Floor") { tag = Tags.Concrete };
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        var wall = new GameObject("Wall") { tag = Tags.Wood };
        wall.transform.position = new Vector3(0f, 2f, 12f);
        wall.AddComponent<BoxCollider>().size = new Vector3(20f, 4f, 1f);

        for (int i = 0; i < crates; i++)
        {
            var crate = new GameObject("Crate") { layer = Layers.Prop };
            // Rows of 20, 4 m apart, going back from z = -30, away from the zombie and the wall.
            // Crate 45 stands at x = -20, z = -38.
            crate.transform.position = new Vector3(-40f + i % 20 * 4f, 0.5f, -30f - i / 20 * 4f);
            crate.AddComponent<BoxCollider>();
            // Of every four crates the first gets a kinematic body, the third a dynamic one, and
            // the second and fourth are colliders alone.
            if (i % 2 == 0) crate.AddComponent<Rigidbody>().isKinematic = i % 4 == 0;
        }

        var zombie = new GameObject("Zombie") { tag = Tags.Zombie, layer = Layers.OtherPlayer };
        // Half of the 1.6 m height below a centre at 0.85 leaves the capsule 0.05 m above the
        // floor.
        zombie.transform.position = new Vector3(0.3f, 0.85f, 4f);
        CapsuleCollider c = zombie.AddComponent<CapsuleCollider>();
        c.radius = 0.3f;
        c.height = 1.6f;
        zombie.AddComponent<Rigidbody>().isKinematic = true;
        NetworkedObject view = zombie.AddComponent<NetworkedObject>();
        DamageHandler handler = zombie.AddComponent<DamageHandler>();
        handler.PV = view;
        zombie.AddComponent<DamagePart>().Host = handler;

        var gsObject = new GameObject("GameSetup");
        var gsView = gsObject.AddComponent<NetworkedObject>();
        // The view gets its fixed ID and scene flag before GameSetup is added to the same object.
        gsView.ViewID = MatchSceneKit.RoundControllerView;
        gsView.IsSceneObject = true;
        GameSetup gs = gsObject.AddComponent<GameSetup>();
        gs.PV = gsView;
        Canvas canvas = Ui.Canvas("MatchCanvas", 10);
        MatchHud.Build(canvas.transform);
        ChatBuilder.Build(canvas.transform);
    }
}
