namespace Gravemoths.Engine;

/// <summary>
/// Calls <see cref="onClick"/> when pressed and released over it. Tints its target graphic (the graphic on its
/// own object unless set) for hover, press and the non-interactable state.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly UIEvent onClick = new();
    private bool interactableValue = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f);
    public Color pressedColor = new(0.72f, 0.72f, 0.72f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.55f);

    private int pressCount;
    private bool hovered;

    public bool interactable
    {
        get => interactableValue;
        set { interactableValue = value; Refresh(); }
    }

    public bool isPressed => pressCount > 0;

    public override void Awake() => Refresh();
    public override void OnEnable() => Refresh();

    public override void OnDisable()
    {
        pressCount = 0;
        hovered = false;
        Refresh();
    }

    public void OnPointerDown(PointerEventData data) { pressCount++; Refresh(); }
    public void OnPointerUp(PointerEventData data) { pressCount = Math.Max(0, pressCount - 1); Refresh(); }
    public void OnPointerEnter(PointerEventData data) { hovered = true; Refresh(); }
    public void OnPointerExit(PointerEventData data) { hovered = false; Refresh(); }

    public void OnPointerClick(PointerEventData data)
    {
        if (interactableValue && isActiveAndEnabled) onClick.Invoke();
    }

    /// <summary>The tint the target graphic is drawn with now.</summary>
    public Color currentTint =>
        !interactableValue ? disabledColor : pressCount > 0 ? pressedColor : hovered ? highlightedColor : normalColor;

    private void Refresh()
    {
        if (destroyed) return;
        Graphic? g = targetGraphic ?? GetComponent<Graphic>();
        if (g != null) g.tint = currentTint;
    }
}
