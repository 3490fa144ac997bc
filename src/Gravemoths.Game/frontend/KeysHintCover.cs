namespace Gravemoths.Game;

/// <summary>
/// Hides the body's keys hint while a panel covers the screen (the shop). It lives beside the hint on the
/// body's own display: the match display that lays the hint out is switched off under the shop.
/// </summary>
public sealed class KeysHintCover : Behaviour
{
    public Text? Hint;

    public override void LateUpdate()
    {
        bool shown = GameMaster.GM is not { ScreenCovered: true };
        if (Hint != null && Hint.enabled != shown) Hint.enabled = shown;
    }
}
