namespace Gravemoths.Engine;

/// <summary>
/// An on-screen button that holds a key (or a mouse button: Mouse0, Mouse1) while any pointer presses it,
/// so game code reading the key sees the touch like a keyboard. Its events serve actions that are not keys.
/// </summary>
public sealed class TouchButton : Graphic, IPointerDownHandler, IPointerUpHandler
{
    public KeyCode key = KeyCode.None;
    public string label = "";
    public float fontSize = 18f;
    public Color labelColor = Color.white;
    public Color pressedColor = new(1f, 1f, 1f, 0.55f);
    public readonly UIEvent onDown = new();
    public readonly UIEvent onUp = new();

    private readonly HashSet<int> pointers = new();

    public TouchButton() => color = new Color(1f, 1f, 1f, 0.25f);

    public bool isPressed => pointers.Count > 0;

    public void OnPointerDown(PointerEventData data)
    {
        bool first = pointers.Count == 0;
        pointers.Add(data.pointerId);
        if (!first) return;
        if (key != KeyCode.None) gameObject.device.Input.SetKey(key, true);
        onDown.Invoke();
    }

    public void OnPointerUp(PointerEventData data)
    {
        if (!pointers.Remove(data.pointerId) || pointers.Count > 0) return;
        Release();
    }

    public override void OnDisable()
    {
        if (pointers.Count == 0) return;
        pointers.Clear();
        Release();
    }

    private void Release()
    {
        if (key != KeyCode.None) gameObject.device.Input.SetKey(key, false);
        onUp.Invoke();
    }
}
