namespace Gravemoths.Game;

/// <summary>While the chat field is open the wheel and Page Up/Down scroll back through the lines; otherwise the box keeps to the newest.</summary>
public sealed class ChatScroll : Behaviour
{
    public ScrollList List = null!;
    public InputField Field = null!;
    /// <summary>Reference units per wheel step.</summary>
    public float WheelStep = 40f;
    private bool wasFocused;

    public override void Update()
    {
        bool focused = Field.isFocused;
        if (wasFocused && !focused) List.ScrollToBottom();
        wasFocused = focused;
        if (!focused) return;
        InputState input = Device.Current.Input;
        // The field's typing suspends the game's input; these reads are the chat's own.
        float page = Math.Max(List.viewportHeight - 20f, 20f);
        if (input.GetKeyDownUnsuspended(KeyCode.PageUp)) List.ScrollBy(-page);
        if (input.GetKeyDownUnsuspended(KeyCode.PageDown)) List.ScrollBy(page);
        float wheel = input.GetAxisUnsuspended(InputState.ScrollWheel);
        if (wheel != 0f) List.ScrollBy(-wheel * 10f * WheelStep);
    }
}
