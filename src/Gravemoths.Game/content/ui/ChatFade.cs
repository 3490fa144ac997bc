namespace Gravemoths.Game;

/// <summary>
/// The chat box steps back when nothing happens: some seconds after the last line it fades out, and it comes
/// back at full strength on a new line or while the field is open.
/// </summary>
public sealed class ChatFade : Behaviour
{
    public CanvasGroup Group = null!;
    public InputField Field = null!;
    public float IdleSeconds = 10f;
    public float FadeSeconds = 1.5f;
    private int seenLines = -1;
    private float lastActivity;

    public override void Update()
    {
        // Counted over the scene: the box holds a fixed number once full, so its count no longer tells a new line.
        int lines = ChatMaster.CM?.LinesAdded ?? 0;
        if (lines != seenLines || Field.isFocused)
        {
            seenLines = lines;
            lastActivity = Time.unscaledTime;
        }
        float idle = Time.unscaledTime - lastActivity - IdleSeconds;
        Group.alpha = idle <= 0f ? 1f : Mathf.Clamp01(1f - idle / FadeSeconds);
    }
}
