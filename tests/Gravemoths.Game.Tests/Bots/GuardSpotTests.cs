/*
 * Checks the place and the viewing point that BotDriver.GuardSpot picks for the blocker barricades
 * of the farmhouse. The test runs inside the shared farm world, takes the doorway and its inner
 * node from the navigation graph, and probes the real colliders with rays and swept spheres.
 * Broken rules are gathered as text and asserted on at the end, so one run reports the faults of
 * several doorways together.
 */
using Gravemoths.Game.Tests.Map;

namespace Gravemoths.Game.Tests.Bots;

/// <summary>Where a builder guards the doorway it barred, on the real farmhouse.</summary>
public sealed class GuardSpotTests(FarmWorld farm) : IClassFixture<FarmWorld>
{
    /// <summary>
    /// Each barred doorway's guard stands indoors on the ground floor, can walk there straight from the doorway's
    /// inner node, sees the barricade with nothing of the house between, and faces out through the doorway.
    /// </summary>
    [Fact]
    public void Each_guard_stands_indoors_in_sight_of_its_barricade_and_faces_its_doorway()
    {
        var faults = farm.Get(() =>
        {
            NavGraph g = farm.Nav;
            var list = new List<string>();
            var blockers = g.Barricades.Where(b => b.Role == BarricadeRole.Blocker).ToList();
            // Three different doorways must have a blocker. Without this check an empty list would
            // skip the loop and pass with nothing tested.
            Assert.Equal(3, blockers.Select(b => b.Doorway).Distinct().Count());
            foreach (BarricadeJob b in blockers)
            {
                (Vector3 stand, Vector3 watch) = BotDriver.GuardSpot(g, b);
                Vector3 doorway = g.Nodes[g.IndexOf(b.Doorway)].Position, inner = g.Nodes[g.IndexOf(b.Side)].Position;
                if (!g.HoldArea.Contains(stand + new Vector3(0f, 0.9f, 0f))) list.Add($"{b.Doorway}: {stand} is outside the house");
                if (!FarmWorld.Floor(stand + new Vector3(0f, 0.5f, 0f), out RaycastHit floor, 1f) || MathF.Abs(floor.point.Y - FarmhouseHouse.Ground) > 0.06f)
                    list.Add($"{b.Doorway}: {stand} is not on the ground floor");
                // With a radius of 0.25 m the two sweeps cover heights of 0.15 to 0.65 m and 0.85
                // to 1.35 m, so both low and waist-high obstacles are found.
                foreach (float h in new[] { 0.4f, 1.1f })
                {
                    Vector3 from = inner + new Vector3(0f, h, 0f), along = stand - inner;
                    // A guard standing on the inner node itself has no way to walk, and dividing
                    // by that zero length would give an invalid direction, so the sweep is
                    // skipped.
                    if (along.Length() > 1e-3f && Physics.SphereCast(from, 0.25f, along / along.Length(), out RaycastHit hit, along.Length(), FarmWorld.StaticMask, QueryTriggerInteraction.Ignore))
                        list.Add($"{b.Doorway}: the way in to {stand} runs into {hit.transform.name} at {h} m");
                }
                Vector3 eye = stand + new Vector3(0f, 1.6f, 0f);
                if (Physics.Linecast(eye, watch, out RaycastHit wall, FarmWorld.StaticMask, QueryTriggerInteraction.Ignore))
                    list.Add($"{b.Doorway}: {wall.transform.name} hides the barricade from {stand}");
                Vector3 look = Vector3.Normalize(new Vector3(watch.X - stand.X, 0f, watch.Z - stand.Z));
                Vector3 outward = Vector3.Normalize(new Vector3(doorway.X - inner.X, 0f, doorway.Z - inner.Z));
                // Both directions are flattened and of unit length, so the dot product is the
                // cosine of the angle between them: 0.95 allows about 18 degrees off the doorway's
                // line.
                if (Vector3.Dot(look, outward) < 0.95f) list.Add($"{b.Doorway}: the guard looks along {look}, not out through the doorway {outward}");
            }
            return list;
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
