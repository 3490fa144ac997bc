namespace Gravemoths.Game;

/// <summary>Enter opens the chat field and frees the cursor; sending or Escape gives the view back.</summary>
public sealed class ChatKeys : Behaviour
{
    public InputField Field = null!;
    private bool wasFocused;

    public override void Update()
    {
        bool focused = Field.isFocused;
        if (!focused && !wasFocused && Input.GetKeyDown(KeyCode.Return))
        {
            Field.ActivateInputField();
            Cursor.lockState = CursorLockMode.None;
            focused = true;
        }
        else if (wasFocused && !focused)
        {
            Cursor.lockState = CursorLockMode.Locked;
        }
        wasFocused = focused;
    }

    /// <summary>While typing, movement and look keys belong to the field.</summary>
    public static bool Typing => EventSystem.For(Device.Current).focused != null;
}
