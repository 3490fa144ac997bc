namespace Gravemoths.Game;

/// <summary>The parts of a built third-person model that the template wires into its components.</summary>
public sealed class BodyModel
{
    public GameObject Root = null!;
    public Animator Animator = null!;
    public HumanoidPoser Poser = null!;
    public BodyDresser Dresser = null!;
    /// <summary>The shirt: the renderer the skin calls dress, which the dresser then clothes the rest from.</summary>
    public MeshRenderer Torso = null!;
    public List<MeshRenderer> SkinParts = new();
    /// <summary>Every mesh and hit zone: the layer of the owner's own body, or of other players' bodies.</summary>
    public List<GameObject> Meshes = new();
    public Transform Hand = null!;
    public List<DamagePart> Zones = new();
}
