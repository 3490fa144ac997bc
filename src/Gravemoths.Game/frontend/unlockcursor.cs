namespace Gravemoths.Game;

/// <summary>Frees the cursor when the screen it sits on is created.</summary>
public sealed class unlockcursor : Behaviour
{
    public override void Awake() => Cursor.lockState = CursorLockMode.None;
}
