namespace Gravemoths.Engine;

/// <summary>
/// A one-line text box. Pressing it gives it the focus; while focused it takes the typed text of each frame
/// (<see cref="Input.inputString"/>), Backspace and Delete, the arrows, Home and End, and Return, which submits.
/// A backspace or new line inside the typed text (bots and tests type them) counts the same as the key.
/// </summary>
public sealed class InputField : Graphic
{
    private string value = "";
    public string placeholder = "";
    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public bool interactable = true;
    /// <summary>Stay focused after Return (a chat box that takes line after line).</summary>
    public bool keepFocusOnSubmit;
    public float fontSize = 16f;
    public Color textColor = new(0.95f, 0.95f, 0.95f);
    public Color placeholderColor = new(0.65f, 0.65f, 0.7f);
    public Color focusedColor = new(0.16f, 0.18f, 0.22f, 0.95f);

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    public readonly UIEvent<string> onSubmit = new();

    public InputField() => color = new Color(0.1f, 0.11f, 0.14f, 0.9f);

    public int caretPosition { get; private set; }

    public string text
    {
        get => value;
        set
        {
            string v = Limit(Filter(value ?? ""));
            if (v == this.value) return;
            this.value = v;
            caretPosition = Math.Min(caretPosition, v.Length);
            onValueChanged.Invoke(v);
        }
    }

    public bool isFocused => !destroyed && EventSystem.For(gameObject.device).focused == this;

    public void ActivateInputField() => EventSystem.For(gameObject.device).SetFocus(this);

    public void DeactivateInputField()
    {
        if (isFocused) EventSystem.For(gameObject.device).SetFocus(null);
    }

    internal void OnFocusGained() => caretPosition = value.Length;

    internal void OnFocusLost()
    {
        if (!destroyed) onEndEdit.Invoke(value);
    }

    public override void OnDisable() => DeactivateInputField();

    public override void Update()
    {
        if (!isFocused || !interactable) return;
        foreach (char ch in Input.inputString)
        {
            if (ch == '\b') Backspace();
            else if (ch is '\n' or '\r') { Submit(); if (!isFocused) return; }
            else if (!char.IsControl(ch)) Insert(ch);
        }
        // Moves first, then deletions: keys of one frame act as if pressed in that order.
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = Math.Max(0, caretPosition - 1);
        if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = Math.Min(value.Length, caretPosition + 1);
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = value.Length;
        if (Input.GetKeyDown(KeyCode.Backspace)) Backspace();
        if (Input.GetKeyDown(KeyCode.Delete) && caretPosition < value.Length) Replace(value.Remove(caretPosition, 1), caretPosition);
        if (Input.GetKeyDown(KeyCode.Return)) Submit();
    }

    /// <summary>What a press of Return does: submit the text, end the edit and (unless kept) lose the focus.</summary>
    public void Submit()
    {
        onSubmit.Invoke(value);
        if (keepFocusOnSubmit) { onEndEdit.Invoke(value); return; }
        DeactivateInputField();
    }

    private void Insert(char ch)
    {
        if (characterLimit > 0 && value.Length >= characterLimit) return;
        if (Filter(ch.ToString()).Length == 0) return;
        Replace(value.Insert(caretPosition, ch.ToString()), caretPosition + 1);
    }

    private void Backspace()
    {
        if (caretPosition == 0) return;
        Replace(value.Remove(caretPosition - 1, 1), caretPosition - 1);
    }

    private void Replace(string v, int caret)
    {
        value = v;
        caretPosition = Math.Clamp(caret, 0, v.Length);
        onValueChanged.Invoke(v);
    }

    private string Filter(string s) => contentType switch
    {
        InputContentType.IntegerNumber => new string(s.Where(char.IsAsciiDigit).ToArray()),
        InputContentType.Alphanumeric => new string(s.Where(char.IsAsciiLetterOrDigit).ToArray()),
        _ => new string(s.Where(c => !char.IsControl(c)).ToArray()),
    };

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;
}
