namespace Gravemoths.Game.Tests.Props;

/// <summary>Nails on three devices over the real room service: seen by all, pulled only by their placer, gone with their prop.</summary>
public sealed class BarricadeTests : IDisposable
{
    private readonly TestWorld world = new();
    public void Dispose() => world.Dispose();

    private const int Door = 4, TopDoor = 5;

    private static void Press(TestWorld world, TestPlayer p, KeyCode key)
    {
        p.Device.Input.SetKey(key, true);
        world.Step();
        p.Device.Input.SetKey(key, false);
        world.RunSeconds(1f);
    }

    [Fact]
    public void A_nail_is_seen_on_every_screen_only_its_placer_pulls_it_and_a_broken_prop_takes_its_nails_along()
    {
        var ps = world.StartMatch(3);
        TestPlayer ann = ps[0], bob = ps[1], cid = ps[2];
        // The two spare doors lie stacked on the grass: the master takes the top one away, the other lies alone.
        Prop top = ann.Prop(TopDoor);
        ann.Do(() => { top.Body.position = top.Body.position + new Vector3(-6f, 0f, 0f); top.transform.position = top.Body.position; });
        world.RunSeconds(1.5f);
        Vector3 door = bob.Position(bob.Prop(Door));
        // Looking down at the near end of the door: the nail goes through it into the ground.
        Vector3 feet = door + new Vector3(0f, -0.035f, -2.4f), aim = door + new Vector3(0f, 0f, -0.6f);
        bob.HoldHammer();
        bob.StandAndAim(feet, aim);
        world.Step();
        Press(world, bob, KeyCode.Mouse1);
        Assert.All(ps, p => Assert.Equal((1, true, Layers.NailedProp), p.Get(() => (p.Prop(Door).nails, p.Prop(Door).nailed, p.Prop(Door).gameObject.layer))));
        Assert.All(ps, p => Assert.Equal(1, p.Nails()));
        Vector3 nailAtBob = bob.Get(() => GameObject.FindGameObjectsWithTag(Tags.Nail).Single().transform.position);
        Assert.All(ps, p => Assert.True(Vector3.Distance(nailAtBob, p.Get(() => GameObject.FindGameObjectsWithTag(Tags.Nail).Single().transform.position)) < 0.01f));
        Assert.Equal(9, bob.GM!.Nails);

        // Ann, standing where Bob stood, cannot pull Bob's nail.
        bob.StandAndAim(feet + new Vector3(2f, 0f, 0f), aim);
        world.RunSeconds(0.5f); // Ann's copy of Bob's body steps out of her way
        ann.HoldHammer();
        ann.StandAndAim(feet, aim);
        world.Step();
        string seen = ann.Get(() =>
        {
            Transform c = RigidbodyFirstPersonController.controller!.cam!.transform;
            return Physics.Raycast(c.position, c.forward, out RaycastHit h, 3f, RigidbodyFirstPersonController.controller.Mask) ? h.collider.gameObject.name + " " + h.point : "nothing";
        });
        Press(world, ann, KeyCode.R);
        Assert.True(ann.ChatLines.Last() == "Cannot remove nail from other player.", $"Ann's ray met {seen}; the nail is at {nailAtBob}");
        Assert.All(ps, p => Assert.Equal(1, p.Nails()));
        Assert.Equal(10, ann.GM!.Nails);
        // Nor by sending the pull herself: no device obeys it.
        ann.Do(() => ann.Prop(Door).UnnailSync());
        world.RunSeconds(0.5f);
        Assert.All(ps, p => Assert.Equal((1, true), p.Get(() => (p.Prop(Door).nails, p.Prop(Door).nailed))));
        // Nor can Cid take the nailed door over and carry it off with his poses.
        Vector3 nailedDoor = bob.Position(bob.Prop(Door));
        cid.Do(() => PropWorld.FindProp(FarmhouseProps.FirstView + Door).PV.TransferOwnership(RoomService.Instance.LocalPlayer!));
        world.RunSeconds(0.3f);
        cid.Do(() =>
        {
            Prop d = PropWorld.FindProp(FarmhouseProps.FirstView + Door);
            Vector3 far = d.transform.position + new Vector3(0f, 0f, 5f);
            for (int i = 0; i < 3; i++) ((NetRoomService)RoomService.Instance).SendPose(d.PV, far, d.transform.rotation, Vector3.Zero);
            d.PV.RPC(nameof(PropMotion.PropPose), DeliveryScope.Others, far.X, far.Y, far.Z, 0f, 0f, 0f, 1f);
        });
        world.RunSeconds(0.5f);
        Assert.Equal(cid.Service.LocalPlayer!.ActorNumber, ann.Get(() => ann.Prop(Door).PV.Owner!.ActorNumber));
        Assert.All(new[] { ann, bob }, p => Assert.True(Vector3.Distance(nailedDoor, p.Position(p.Prop(Door))) < 0.05f, $"{p.Name} sees the nailed door moved"));

        ann.StandAndAim(feet + new Vector3(-2f, 0f, 0f), aim);
        world.RunSeconds(0.5f);
        bob.StandAndAim(feet, aim);
        world.Step();
        Press(world, bob, KeyCode.R);
        Assert.All(ps, p => Assert.Equal((0, false), p.Get(() => (p.Prop(Door).nails, p.Prop(Door).nailed))));
        Assert.All(ps, p => Assert.Equal(0, p.Nails()));
        Assert.Equal(10, bob.GM!.Nails);

        // Nailed again, then clawed to pieces by Cid: the nail goes with the wreck, on every device.
        Press(world, bob, KeyCode.Mouse1);
        Assert.All(ps, p => Assert.Equal(1, p.Nails()));
        cid.Do(() => RigidbodyFirstPersonController.controller!.SetZombie(5f, 250f, "Zombie", 40f));
        world.RunSeconds(0.5f);
        // A zombie's nail would freeze a loose prop for good: nobody takes it.
        cid.Do(() => cid.Prop(TopDoor).NailSync());
        world.RunSeconds(0.5f);
        Assert.All(ps, p => Assert.Equal((0, false), p.Get(() => (p.Prop(TopDoor).nails, p.Prop(TopDoor).nailed))));
        for (int i = 0; i < 20 && !cid.Get(() => cid.Prop(Door).IsBroken); i++)
        {
            cid.Do(() => cid.Prop(Door).DamageSync(DamageHandler.MaxBlow));
            world.Step(3);
        }
        world.RunSeconds(1f);
        Assert.All(ps, p => Assert.True(p.Get(() => p.Prop(Door).IsBroken)));
        Assert.All(ps, p => Assert.Equal(0, p.Nails()));
        world.RunSeconds(5f);
        Assert.All(ps, p => Assert.Empty(p.Get(() => EngineObject.FindObjectsOfType<Prop>().Where(x => x.PV.ViewID == FarmhouseProps.FirstView + Door).ToList())));
    }
}
