namespace Gravemoths.Game.Tests.Props;

/// <summary>Reaching a device's copy of a map prop, moving it and aiming at it.</summary>
public static class PropWorld
{
    public static Prop Prop(this TestPlayer p, int index) => p.Get(() => FindProp(FarmhouseProps.FirstView + index));

    /// <summary>This device's copy of the prop with that network identity (the device current).</summary>
    public static Prop FindProp(int viewId) =>
        EngineObject.FindObjectsOfType<Prop>().Single(x => x.PV.ViewID == viewId);

    public static Vector3 Position(this TestPlayer p, Component c) => p.Get(() => c.transform.position);

    /// <summary>Puts the local body at a point and turns its view to look at a target.</summary>
    public static void StandAndAim(this TestPlayer p, Vector3 feet, Vector3 target) => p.Do(() =>
    {
        RigidbodyFirstPersonController c = RigidbodyFirstPersonController.controller!;
        Vector3 centre = feet + new Vector3(0f, PlayerTemplate.Height / 2f + 0.01f, 0f);
        c.transform.position = centre;
        Rigidbody rb = c.GetComponent<Rigidbody>()!;
        rb.position = centre;
        rb.velocity = Vector3.Zero;
        AimAt(c, target);
    });

    public static void AimAt(RigidbodyFirstPersonController c, Vector3 target)
    {
        Vector3 eye = c.transform.position + PlayerTemplate.EyeOffset;
        Vector3 d = target - eye;
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        float pitch = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180f / MathF.PI;
        c.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, yaw, 0f);
        c.mouseLook.m_CameraTargetRot = Quaternion.Euler(pitch, 0f, 0f);
        c.transform.localRotation = c.mouseLook.m_CharacterTargetRot;
        c.cam!.transform.localRotation = c.mouseLook.m_CameraTargetRot;
    }

    /// <summary>Makes the hammer the held item of the local body.</summary>
    public static Hammer HoldHammer(this TestPlayer p) => p.Get(() =>
    {
        RigidbodyFirstPersonController c = RigidbodyFirstPersonController.controller!;
        Hammer h = c.Items!.GetComponentInChildren<Hammer>(includeInactive: true)!;
        foreach (Transform item in c.Items.transform) item.gameObject.SetActive(false);
        h.gameObject.SetActive(true);
        return h;
    });

    /// <summary>A wall of the map's kind, built alike on every device (each builds its own static copy).</summary>
    public static void Wall(this IEnumerable<TestPlayer> players, Vector3 centre, Vector3 size)
    {
        foreach (TestPlayer p in players)
            p.Do(() =>
            {
                var w = new GameObject("TestWall") { tag = Tags.Wood };
                w.transform.position = centre;
                w.AddComponent<BoxCollider>().size = size;
            });
    }

    public static int Nails(this TestPlayer p) => p.Get(() => GameObject.FindGameObjectsWithTag(Tags.Nail).Length);
}
