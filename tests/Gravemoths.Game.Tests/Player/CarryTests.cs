/*
 * Checks how the first-person body picks up, carries and loses a prop, by playing an offline match
 * frame by frame. Facing builds the match with a body and one prop in front of it, and PressE
 * sends the key and advances one frame, so each check sees the state right after the press. The
 * tests then read the body, its hand, the static heldObject and the prop's layer and gravity,
 * which must change together.
 */
using Gravemoths.Game.Tests.Combat;

namespace Gravemoths.Game.Tests.Player;

public class CarryTests
{
    /// <summary>
    /// The prop's centre goes half a unit beyond the distance, so its near face lies at the
    /// distance itself: with 1.8 the carry point ends up at 1.8. The caller owns the match and must
    /// dispose of it.
    /// </summary>
    private static (OfflineMatch match, RigidbodyFirstPersonController body, TestProp prop) Facing(float distance = 1.8f, float mass = 10f, bool nailed = false)
    {
        var match = new OfflineMatch();
        var body = match.SpawnBody();
        match.RunSeconds(0.3f);
        TestProp prop = match.Get(() => TestProp.Make(new Vector3(0f, 0f, distance + 0.5f), mass, nailed));
        match.Step(2);
        return (match, body, prop);
    }

    private static void PressE(OfflineMatch match)
    {
        match.Input.TapKey(KeyCode.E);
        match.Step();
    }

    [Fact]
    public void E_takes_the_aimed_prop_and_e_again_lets_it_go_without_taking_it_back()
    {
        var (match, body, prop) = Facing();
        using (match)
        {
            PressE(match);
            Assert.True(match.Get(() => body.holding));
            Rigidbody rb = match.Get(() => prop.GetComponent<Rigidbody>()!);
            Assert.Same(rb, match.Get(() => RigidbodyFirstPersonController.heldObject));
            Assert.False(match.Get(() => rb.useGravity));
            Assert.Equal(Layers.CarriedProp, match.Get(() => prop.gameObject.layer));
            Assert.Equal(1.8f, match.Get(() => body.hand!.transform.localPosition.Z), 1);

            // The prop is still in front of the body when it is let go, so this also shows that
            // one press does not release and take again in the same frame.
            PressE(match);
            Assert.False(match.Get(() => body.holding));
            Assert.Null(match.Get(() => RigidbodyFirstPersonController.heldObject));
            Assert.True(match.Get(() => rb.useGravity));
            Assert.Equal(Layers.Prop, match.Get(() => prop.gameObject.layer));

            // After a few frames the same prop can be taken again, so the release does not bar it
            // for good.
            match.Step(3);
            PressE(match);
            Assert.True(match.Get(() => body.holding));
        }
    }

    [Fact]
    public void A_carried_prop_slows_its_carrier_by_its_weight()
    {
        var (match, body, _) = Facing();
        using (match)
        {
            PressE(match);
            match.Input.SetAxis(InputState.Vertical, 1f);
            match.Step(3);
            // The weight takes mass / 30 off the speed of 3: a mass of 10 leaves about 2.667.
            Assert.Equal(3f - 10f / 30f, match.Get(() => body.movementSettings.CurrentTargetSpeed), 4);
        }
    }

    /// <summary>
    /// The speed needed rises with the mass: it lies between 1.5 and 3 for a mass of 10, and
    /// between 8 and 12 for 50. Momentum alone does not decide, as 10 * 3 drops the prop and 50 * 8
    /// does not.
    /// </summary>
    [Theory]
    [InlineData(10f, 3f, true)]
    [InlineData(10f, 1.5f, false)]
    [InlineData(50f, 8f, false)]
    [InlineData(50f, 12f, true)]
    public void A_hard_enough_knock_drops_the_prop(float mass, float speed, bool drops)
    {
        var (match, body, prop) = Facing(mass: mass);
        using (match)
        {
            PressE(match);
            Assert.True(match.Get(() => body.holding));
            // Sets the velocity directly in place of a collision; the one frame that follows must
            // already decide.
            match.Do(() => prop.GetComponent<Rigidbody>()!.velocity = new Vector3(speed, 0f, 0f));
            match.Step();
            Assert.Equal(!drops, match.Get(() => body.holding));
        }
    }

    [Fact]
    public void A_nailed_prop_is_never_taken()
    {
        var (match, body, _) = Facing(nailed: true);
        using (match)
        {
            PressE(match);
            Assert.False(match.Get(() => body.holding));
        }
    }

    [Fact]
    public void A_prop_holding_a_nail_is_never_taken()
    {
        var (match, body, prop) = Facing();
        using (match)
        {
            // The prop itself is made without the nailed setting, so the child object is the only
            // thing that can stop the pick-up.
            match.Do(() => new GameObject("Nail").transform.SetParent(prop.transform, false));
            PressE(match);
            Assert.False(match.Get(() => body.holding));
            // The carry point still moved to where the ray hit.
            Assert.Equal(1.8f, match.Get(() => body.hand!.transform.localPosition.Z), 1);
        }
    }

    [Fact]
    public void A_zombies_e_does_nothing()
    {
        var (match, body, _) = Facing();
        using (match)
        {
            match.Do(() => body.Zombie = true);
            PressE(match);
            Assert.False(match.Get(() => body.holding));
        }
    }

    /// <summary>
    /// The near face is at 3.3, just out of reach.
    /// </summary>
    [Fact]
    public void Beyond_three_units_nothing_is_taken()
    {
        var (match, body, _) = Facing(distance: 3.3f);
        using (match)
        {
            PressE(match);
            Assert.False(match.Get(() => body.holding));
        }
    }

    [Fact]
    public void Holding_alt_turns_the_carry_point_instead_of_the_view()
    {
        var (match, body, _) = Facing();
        using (match)
        {
            PressE(match);
            match.Input.SetKey(KeyCode.LeftAlt, true);
            match.Step();
            // Taken after Alt has been down for a frame, so that only the mouse movement counts in
            // the angle.
            Quaternion handBefore = match.Get(() => body.hand!.transform.localRotation);
            match.Input.AddAxisDelta(InputState.MouseX, 1f);
            match.Step();
            // The same mouse movement without Alt would turn the body by four degrees.
            Assert.Equal(0f, match.Get(() => body.transform.eulerAngles.Y), 3);
            float turned = match.Get(() => Quaternion.Angle(handBefore, body.hand!.transform.localRotation));
            // 200 degrees per second per unit of axis, for one 0.02 s frame.
            Assert.Equal(4f, turned, 1);
        }
    }
}
