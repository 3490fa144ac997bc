/*
 * Runs one scenario for each named change: build a box on layer 8 under a root, cast rays at the
 * origin and at x = 5, apply the change, and cast again with no step between. The expected answers
 * come from the change's name, so a new entry in Changes needs a case in the switch and, if it
 * leaves or puts a box at either spot, a place in stays or moved.
 */
namespace Gravemoths.Engine.Tests;

/// <summary>
/// A query right after a change sees it, with no step between: queries only bring the library up to date when
/// something it holds may have changed, so every kind of change must count as one.
/// </summary>
public class QueryFreshnessTests
{
    public static TheoryData<string> Changes => new()
    {
        "move the object", "move its parent", "move the body it belongs to", "resize it", "change its layer",
        "make it a trigger", "disable it", "switch its parent off", "add another", "give it another parent",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_ray_after_a_change_sees_it_at_once(string change)
    {
        var f = new PhysicsFixture();
        var (root, box) = f.Run(() =>
        {
            var r = new GameObject("Root");
            var b = new GameObject("Box") { layer = 8 };
            b.transform.SetParent(r.transform, false);
            // The body is added to the root before the collider exists, so the child's collider
            // belongs to that body in this case alone.
            if (change == "move the body it belongs to") r.AddComponent<Rigidbody>().isKinematic = true;
            b.AddComponent<BoxCollider>();
            return (r, b);
        });
        var elsewhere = new Vector3(5f, 0f, 0f);
        // The ray sees only layer 8 and skips triggers, which turns a move to layer 9 or a switch
        // to trigger into a plain miss.
        bool Hits(Vector3 at) => f.Raycast(at + new Vector3(0f, 10f, 0f), Vector3.down, out _, mask: 1 << 8, qti: QueryTriggerInteraction.Ignore);
        // These casts also make the library take in the scene before the change. Without them the
        // later cast would be the first one and could not reveal stale data.
        Assert.True(Hits(Vector3.Zero));
        Assert.False(Hits(elsewhere));

        f.Run(() =>
        {
            switch (change)
            {
                case "move the object": box.transform.position = elsewhere; break;
                case "move its parent": case "move the body it belongs to": root.transform.position = elsewhere; break;
                case "resize it": box.GetComponent<BoxCollider>()!.size = new Vector3(0.1f, 1f, 0.1f); break;
                case "change its layer": box.layer = 9; break;
                case "make it a trigger": box.GetComponent<BoxCollider>()!.isTrigger = true; break;
                case "disable it": box.GetComponent<BoxCollider>()!.enabled = false; break;
                case "switch its parent off": root.SetActive(false); break;
                case "add another":
                    var other = new GameObject("Other") { layer = 8 };
                    other.transform.position = elsewhere;
                    other.AddComponent<BoxCollider>();
                    break;
                case "give it another parent":
                    var holder = new GameObject("Holder");
                    holder.transform.position = elsewhere;
                    // Passing false keeps the local pose, so the box jumps to the holder's
                    // position at x = 5.
                    box.transform.SetParent(holder.transform, false);
                    break;
            }
        });

        bool stays = change == "add another";
        // After the resize the box still covers the origin, so the ray goes down at x = 0.3,
        // outside the new half-width of 0.05.
        Assert.Equal(stays, Hits(change == "resize it" ? new Vector3(0.3f, 0f, 0f) : Vector3.Zero));
        bool moved = change is "move the object" or "move its parent" or "move the body it belongs to" or "add another" or "give it another parent";
        // Changes that are not moves must leave nothing at x = 5 either.
        Assert.Equal(moved, Hits(elsewhere));
    }
}
