namespace Gravemoths.Game.Tests.Player;

/// <summary>Reaching into one device's copy of another player's body, and placing bodies for a fight.</summary>
public static class TwoDevices
{
    public static GameObject Body(this TestPlayer p) => p.Get(() => GameSetup.GS!.Player!);

    /// <summary>This device's copy of <paramref name="owner"/>'s body, found by its network identity.</summary>
    public static GameObject CopyOf(this TestPlayer p, TestPlayer owner)
    {
        int view = owner.Get(() => owner.Body().GetComponent<NetworkedObject>()!.ViewID);
        return p.Get(() => EngineObject.FindObjectsOfType<NetworkedObject>().First(v => v.ViewID == view).gameObject);
    }

    /// <summary>Moves the player's own body and turns it (and its look) to face a point, level.</summary>
    public static void Place(this TestPlayer p, Vector3 at, Vector3 facing) => p.Do(() =>
    {
        RigidbodyFirstPersonController c = RigidbodyFirstPersonController.controller!;
        Vector3 d = facing - at;
        d.Y = 0f;
        Quaternion yaw = Quaternion.LookRotation(d);
        c.transform.rotation = yaw;
        Rigidbody rb = c.GetComponent<Rigidbody>()!;
        rb.position = at;
        rb.velocity = Vector3.Zero;
        c.cam!.transform.localRotation = Quaternion.Identity;
        c.mouseLook.Init(c.transform, c.cam.transform);
    });

    /// <summary>A match of n players in which every device holds every body.</summary>
    public static List<TestPlayer> StartFight(this TestWorld world, int n)
    {
        List<TestPlayer> players = world.StartMatch(n);
        world.RunUntil(() => players.All(p => p.Get(() => EngineObject.FindObjectsOfType<PlayermodelMaster>().Count) == n), 5f, "every body on every device");
        return players;
    }

    public static Vector3 Position(this TestPlayer p) => p.Get(() => p.Body().transform.position);

    public static void Frames(this TestWorld world, int n) => world.Step(n);
}
