namespace Gravemoths.Game;

/// <summary>The hammer in a builder's hands: nailing a board into its blocker and mending worn barricades.</summary>
public sealed partial class BotDriver
{
    /// <summary>Drives nails through the board into the prop under it: its middle, then toward either end.</summary>
    private void NailCover(RigidbodyFirstPersonController me, InputState input)
    {
        if (buildProp == null || !buildProp.IsAlive || job == null) { Abandon(me, input); return; }
        // A blow lands a moment after the press: hold the aim until it has.
        bool blowOver = Time.time >= nextTapAt;
        if (blowOver && (buildProp.nails >= NailsPerCover || nailTries >= NailsPerCover + 3 || (GameMaster.GM?.Nails ?? 0) == 0 || buildProp.nails >= Prop.MaxNails))
        {
            if (!buildProp.nailed) givenUp.Add(job);
            build = BuildStep.Choose;
            return;
        }
        State = "nail";
        input.SetAxis(InputState.Vertical, 0f);
        if (!HoldItem(me, input, HammerItem.Name)) return;
        Hammer? hammer = me.Items!.GetComponentInChildren<Hammer>();
        float along = Vector3.Dot(LocalSize(buildProp), LongAxis(buildProp));
        float[] offsets = [0f, 0.3f, -0.3f, 0.15f, -0.15f, 0.45f];
        // Until the last blow has landed, the aim stays where it was struck.
        int aimAt = blowOver ? nailTries : Math.Max(0, nailTries - 1);
        float offset = Math.Clamp(offsets[aimAt % offsets.Length], -(along / 2f - 0.1f), along / 2f - 0.1f);
        // Across the doorway, over the middle of what the board lies on: nothing is under its overhang.
        float depth = Vector3.Dot(LocalSize(buildProp), Vector3.One - LongAxis(buildProp) - Vector3.UnitY);
        float over = 0f;
        if (BlockerJob(job.Doorway) is { } bj
            && BlockerAt(doorwayAt + inward * bj.Inset) is { } under)
            over = Math.Clamp(Vector3.Dot(Flat(under.transform.position - buildProp.transform.position), inward), -(depth / 2f - 0.05f), depth / 2f - 0.05f);
        Vector3 aim = buildProp.transform.position + buildProp.transform.rotation * LongAxis(buildProp) * offset + inward * over
            + buildProp.transform.up * (LocalSize(buildProp).Y / 2f);
        // From the side the doorway is built from, looking down on the board.
        Vector3 stand = aim + inward * 1.1f;
        float off = Vector3.Distance(Flat(stand), Flat(me.transform.position));
        FaceAt(me, input, aim);
        input.SetAxis(InputState.Vertical, off > 0.35f ? Math.Clamp(Vector3.Dot(Flat(stand - me.transform.position), Flat(me.transform.forward)), -0.4f, 0.4f) : 0f);
        input.SetAxis(InputState.Horizontal, off > 0.35f ? Math.Clamp(Vector3.Dot(Flat(stand - me.transform.position), Flat(me.transform.right)), -0.4f, 0.4f) : 0f);
        if (blowOver && hammer is { useAble: true } && Aimed(me, buildProp, Hammer.Reach) && AimError(me, aim) < 0.08f)
        {
            input.TapKey(KeyCode.Mouse1);
            nailTries++;
            nextTapAt = Time.time + hammer.PrimaryInterval + 0.1f;
        }
    }

    /// <summary>How far the view's line passes from a point.</summary>
    private static float AimError(RigidbodyFirstPersonController me, Vector3 point)
    {
        Transform c = me.cam!.transform;
        Vector3 to = point - c.position;
        return (to - c.forward * Vector3.Dot(to, c.forward)).Length();
    }

    private static BarricadeJob? BlockerJob(string doorway)
    {
        foreach (BarricadeJob b in NavGraph.Current!.Barricades)
            if (b.Doorway == doorway && b.Role == BarricadeRole.Blocker) return b;
        return null;
    }

    private Prop? FindWorn(RigidbodyFirstPersonController me)
    {
        Prop? nearest = null;
        float best = 15f;
        foreach (Prop p in Props())
        {
            float d = Vector3.Distance(p.transform.position, me.transform.position);
            if (d < best && p.nailed && !p.IsBroken && p.stability >= 0f && p.health < p.maxHealth * RepairBelow)
            {
                nearest = p;
                best = d;
            }
        }
        return nearest;
    }

    /// <summary>Holds the repair button on a worn barricade until it is whole or its budget is spent.</summary>
    private void Mend(RigidbodyFirstPersonController me, InputState input)
    {
        if (buildProp == null || !buildProp.IsAlive || buildProp.IsBroken || buildProp.stability < 0f || buildProp.health >= buildProp.maxHealth)
        {
            Attack(input, false);
            build = BuildStep.Choose;
            return;
        }
        State = "mend";
        Vector3 at = buildProp.transform.position;
        if (Vector3.Distance(Flat(at), Flat(me.transform.position)) > 2.4f && FollowRoute(me, input, at)) { Attack(input, false); Unstick(me, input); return; }
        input.SetAxis(InputState.Vertical, 0f);
        input.SetAxis(InputState.Horizontal, 0f);
        if (!HoldItem(me, input, HammerItem.Name)) return;
        FaceAt(me, input, at);
        Attack(input, Aimed(me, buildProp, Hammer.Reach));
    }

    /// <summary>Scrolls to the named item; true once it is the held one.</summary>
    private static bool HoldItem(RigidbodyFirstPersonController me, InputState input, string name)
    {
        if (me.Items == null) return false;
        foreach (Transform item in me.Items.transform)
            if (item.gameObject.activeSelf && item.name == name) return true;
        if (me.Items.transform.Find(name) == null) return false;
        input.AddAxisDelta(InputState.ScrollWheel, 0.1f);
        return false;
    }

    /// <summary>Turns toward a point; returns the flat distance to it.</summary>
    private float FaceAt(RigidbodyFirstPersonController me, InputState input, Vector3 point)
    {
        Transform eye = me.cam != null ? me.cam.transform : me.transform;
        Vector3 flat = Flat(point - me.transform.position);
        SteerTo(me, input, point, MathF.Atan2(-(point.Y - eye.position.Y), MathF.Max(0.1f, flat.Length())) * Mathf.Rad2Deg);
        return flat.Length();
    }

    private static bool Aimed(RigidbodyFirstPersonController me, Prop prop, float reach) => Aimed(me, prop, reach, out _);

    private static bool Aimed(RigidbodyFirstPersonController me, Prop prop, float reach, out float distance)
    {
        Transform c = me.cam!.transform;
        bool hit = Physics.Raycast(c.position, c.forward, out RaycastHit h, reach, me.Mask) && h.transform.gameObject == prop.gameObject;
        distance = hit ? h.distance : 0f;
        return hit;
    }
}
