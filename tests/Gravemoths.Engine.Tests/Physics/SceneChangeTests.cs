/*
 * Runs a whole Device with a Catalog of scenes and templates, to check that physics keeps up when
 * objects are unloaded, kept or copied. The scene test registers two scenes, loads the first, adds
 * a ball that survives the change, then loads the second and reads the ball's journal and the
 * world's counts. The template test instantiates one registered object away from the origin and
 * steps once.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>Physics across scene loads and template copies.</summary>
public class SceneChangeTests
{
    [Fact]
    public void A_scene_change_empties_the_world_of_the_old_scene_and_a_kept_body_hears_no_stale_exit()
    {
        var catalog = new Catalog();
        catalog.RegisterScene(0, "Yard", () =>
        {
            var zone = new GameObject("Zone");
            zone.transform.position = new Vector3(0f, 1f, 0f);
            var c = zone.AddComponent<BoxCollider>();
            c.size = new Vector3(4f);
            c.isTrigger = true;
            var floor = new GameObject("Floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        });
        // Its floor has the same place and size as the one in the yard, so the name in the journal
        // is what shows which floor the ball hit.
        catalog.RegisterScene(1, "Street", () =>
        {
            var floor = new GameObject("Street floor");
            floor.transform.position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        });
        var device = new Device(new DeviceOptions { Catalog = catalog });
        device.LoadFirstScene(0);
        PhysicsProbe probe = null!;
        device.Run(() =>
        {
            var ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0f, 1f, 0f);
            ball.AddComponent<SphereCollider>().radius = 0.3f;
            ball.AddComponent<Rigidbody>();
            probe = ball.AddComponent<PhysicsProbe>();
            // The ball is made outside both scene builders and kept through the load, so its probe
            // can record what happens on either side of the change.
            EngineObject.DontDestroyOnLoad(ball);
        });
        // Five steps are enough to enter the zone but not to land: the ball's underside starts at
        // 0.7 and falls about 0.06. Some twenty steps would reach the yard's floor and add a hit
        // to the journal.
        for (int i = 0; i < 5; i++) device.Step(0.02f);
        Assert.Equal(["Enter:Zone"], probe.journal);

        device.Run(() => SceneManager.LoadScene(1));
        for (int i = 0; i < 60; i++) device.Step(0.02f);

        Assert.Equal(["Enter:Zone", "Hit:Street floor"], probe.journal); // no exit from a zone that is gone
        Assert.Equal(2, device.Physics.ColliderCount);       // the ball and the street floor
        Assert.Equal(1, device.Physics.RigidbodyCount);
        Assert.Equal(0, device.Physics.TriggerOverlapCount);
    }

    [Fact]
    public void A_template_copy_starts_its_body_where_it_was_placed()
    {
        var catalog = new Catalog();
        catalog.RegisterTemplate("Crate", () =>
        {
            GameObject go = GameObject.CreatePrimitive(PrimitiveType.Cube, "Crate");
            go.AddComponent<Rigidbody>().mass = 5f;
            return go;
        });
        var device = new Device(new DeviceOptions { Catalog = catalog });
        Rigidbody rb = device.Run(() =>
            EngineObject.Instantiate("Crate", new Vector3(4f, 10f, -2f), Quaternion.Identity).GetComponent<Rigidbody>()!);

        // One step falls about 0.004, hence the narrow range for Y. A body left at the template's
        // own place would show up in X, which must be 4.
        device.Step(0.02f);

        Assert.Equal(4f, rb.transform.position.X, 0.0001f);
        Assert.InRange(rb.transform.position.Y, 9.9f, 10f);
        Assert.Equal(rb.position, rb.transform.position);
    }
}
