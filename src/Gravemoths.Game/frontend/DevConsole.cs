namespace Gravemoths.Game;

/// <summary>The match display's census line, refreshed after all other per-frame work.</summary>
public sealed class DevConsole : Behaviour
{
    public Text? m_text;

    public override void LateUpdate()
    {
        if (m_text == null || GameSetup.GS is not { } gs || !RoomService.HasInstance || RoomService.Instance.CurrentRoom is not { } room) return;
        m_text.text = Line(room.PlayerCount, gs.Zombies, gs.Survivors);
    }

    public static string Line(int players, int zombies, int survivors) =>
        "Players in server : " + players + " | Zombies : " + zombies + " | Survivors : " + survivors;
}
