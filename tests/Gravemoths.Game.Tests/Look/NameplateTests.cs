using Gravemoths.Game.Tests.Player;

namespace Gravemoths.Game.Tests.Look;

public class NameplateTests
{
    [Fact]
    public void A_name_keeps_its_plate_while_others_come_into_sight_and_leave_it()
    {
        using var world = new TestWorld();
        List<TestPlayer> players = world.StartFight(3);
        var (ann, bob, cid) = (players[0], players[1], players[2]);
        Vector3 bobAt = bob.Position();
        // Cid looks at Bob from 4 m; Ann stands behind Cid, out of view.
        cid.Place(bobAt + new Vector3(4f, 0f, 0f), bobAt);
        ann.Place(bobAt + new Vector3(5.5f, 0f, 0f), bobAt + new Vector3(8f, 0f, 0f));
        world.Step(10);
        Assert.Equal(["[LV1]Bob"], cid.Get(() => Plates().Shown.ToList()));
        int bobsPlate = cid.Get(() => Plates().Names.FindIndex(n => n.text == "[LV1]Bob" && n.gameObject.activeInHierarchy));

        // Ann steps into view, nearer than Bob, and out of it again: Bob's name never moves to another plate.
        ann.Place(bobAt + new Vector3(2f, 0f, 0.8f), bobAt);
        cid.Place(bobAt + new Vector3(4f, 0f, 0f), bobAt);
        world.Step(10);
        Assert.Equal(2, cid.Get(() => Plates().Shown.Count()));
        Assert.Equal("[LV1]Bob", cid.Get(() => Plates().Names[bobsPlate].text));
        ann.Place(bobAt + new Vector3(5.5f, 0f, 0f), bobAt + new Vector3(8f, 0f, 0f));
        cid.Place(bobAt + new Vector3(4f, 0f, 0f), bobAt);
        world.Step(10);
        Assert.Equal(["[LV1]Bob"], cid.Get(() => Plates().Shown.ToList()));
        Assert.Equal("[LV1]Bob", cid.Get(() => Plates().Names[bobsPlate].text));
    }

    private static Nameplates Plates() => GameObject.FindObjectsOfType<Nameplates>().Single();
}
