namespace Gravemoths.Game;

/// <summary>
/// Switches a body copy into its mode once, when it is created: the owner's copy drives itself with its
/// camera, controls and display; every other copy follows the network and shows its third-person parts.
/// </summary>
public sealed class PlayerSetup : Behaviour
{
    public NetworkedObject PV = null!;
    public RigidbodyFirstPersonController controls = null!;
    public Rigidbody rb = null!;
    public GameObject? UI;
    public GameObject[] Objects = [];
    public GameObject[] ObjectsInversed = [];

    public override void Awake()
    {
        bool mine = PV.IsMine;
        controls.cam?.SetActive(mine);
        if (!mine)
            foreach (GameObject mesh in controls.PlayerMesh) mesh.layer = Layers.OtherPlayer;
        foreach (GameObject o in Objects) o.SetActive(mine);
        foreach (GameObject o in ObjectsInversed) o.SetActive(!mine);
        controls.enabled = mine;
        rb.isKinematic = !mine;
        UI?.SetActive(mine);
    }
}
