namespace Gravemoths.Game;

/// <summary>Tells every player which third-person model to show when its item becomes the held one.</summary>
public sealed class ItemActivator : Behaviour
{
    /// <summary>Index of this item's model in the body's third-person list.</summary>
    public int id;
    public ItemActivatorMaster? Host;

    public override void OnEnable()
    {
        // Only the owner's first-person items are ever switched on; a copy being set up must not announce.
        if (Host != null && Host.PV.IsMine) Host.EnableItem(id);
    }
}
