using System.Numerics;
using Gravemoths.Engine;
using Gravemoths.Game;

namespace Gravemoths;

/// <summary>Puts up the barricade scene's barricade once the map's props are awake.</summary>
public sealed class BarricadeStage : Behaviour
{
    private const int Crate = 3, Board = 0;

    public override void Start()
    {
        Prop crate = Find(Crate), board = Find(Board);
        Vector3 door = FarmhouseHouse.FrontDoor;
        Place(crate, door + new Vector3(0f, 0.4f, 0.15f), Quaternion.Identity);
        Place(board, door + new Vector3(0f, 0.835f, 0.15f), Quaternion.Identity);
        // Nailed as a hammer nails (this scene has no room service, so each call is applied as it arrives):
        // the board into the crate under it, once each side of the middle.
        foreach (float side in new[] { -0.3f, 0.3f })
        {
            board.Nail();
            crate.Nail();
            Vector3 at = board.transform.position + new Vector3(side, 0.035f, 0f);
            GameObject nail = EngineObject.Instantiate(Device.Current.Catalog.Get(NailTemplate.Path), at, Quaternion.LookRotation(Vector3.UnitY * -1f, Vector3.UnitZ));
            nail.transform.SetParent(board.transform, true);
            nail.GetComponent<NailPin>()!.Pinned = crate;
        }
        // Clawed by the horde, mended once.
        board.DamageProp(130f);
        board.RepairProp(25f);
    }

    private static Prop Find(int index) =>
        EngineObject.FindObjectsOfType<Prop>().Single(p => p.PV.ViewID == FarmhouseProps.FirstView + index);

    private static void Place(Prop p, Vector3 at, Quaternion rotation)
    {
        p.transform.SetPositionAndRotation(at, rotation);
        p.Body.position = at;
        p.Body.rotation = rotation;
        p.Body.velocity = Vector3.Zero;
    }
}
