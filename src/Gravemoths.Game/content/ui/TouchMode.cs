namespace Gravemoths.Game;

/// <summary>
/// Whether the on-screen touch controls are drawn. The control groups are always switched by the game;
/// on a desktop with keyboard and mouse their widgets stay hidden unless touch mode is on.
/// </summary>
public sealed class TouchMode : Behaviour
{
    public static bool Enabled;
    public GameObject? Widgets;

    public override void Update()
    {
        if (Widgets != null && Widgets.activeSelf != Enabled) Widgets.SetActive(Enabled);
    }
}
