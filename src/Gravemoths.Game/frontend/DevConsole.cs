namespace Gravemoths.Game;

/// <summary>The match display's census line, refreshed after all other per-frame work.</summary>
public sealed class DevConsole : Behaviour
{
    public Text? m_text;

    public override void LateUpdate()
    {
        if (m_text == null || GameSetup.GS is not { } gs || !RoomService.HasInstance || RoomService.Instance.CurrentRoom is not { } room) return;
        var counts = (room.PlayerCount, gs.Zombies, gs.Survivors);
        // Written anew only when a count changes: the line is read every frame, the counts change seldom.
        if (counts != shown || line == null)
        {
            shown = counts;
            line = Line(counts.PlayerCount, counts.Zombies, counts.Survivors);
        }
        m_text.text = line;
    }

    private (int, int, int) shown;
    private string? line;

    public static string Line(int players, int zombies, int survivors) =>
        "Players in server : " + players + " | Zombies : " + zombies + " | Survivors : " + survivors;
}
