namespace Gravemoths.Game;

/// <summary>Writes its item's object name on the display when the item becomes the held one.</summary>
public sealed class ItemSetter : Behaviour
{
    public override void OnEnable()
    {
        if (GameMaster.GM?.ItemNameText is { } text) text.text = gameObject.name;
    }
}
