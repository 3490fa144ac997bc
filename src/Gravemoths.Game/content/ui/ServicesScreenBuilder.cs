/*
 * Assembles the services screen once and hands it back hidden. A canvas carries the ServicesScreen
 * component, a dark cover fills the canvas, and a centred panel on the cover holds the texts, the
 * scroll list and the close button. Build wires these into the screen's fields, so the texts can
 * start empty.
 */
namespace Gravemoths.Game;

/// <summary>The panel the leaderboard and the achievements are drawn on, over everything but an ad.</summary>
public static class ServicesScreenBuilder
{
    public const int SortingOrder = 150;

    public static ServicesScreen Build()
    {
        Canvas canvas = Ui.Canvas("ServicesCanvas", SortingOrder);
        var screen = canvas.gameObject.AddComponent<ServicesScreen>();
        Panel cover = Ui.Cover(canvas.transform, "Services", new Color(0f, 0f, 0f, 0.92f));
        Panel panel = Ui.Panel(cover.transform, "Panel", Ui.Center, Vector2.Zero, new Vector2(760f, 620f), new Color(0.04f, 0.05f, 0.07f, 0.96f));
        panel.cornerRadius = 10f;
        Transform t = panel.transform;
        screen.Title = Ui.Label(t, "Title", "", Ui.Top, new Vector2(0f, 14f), new Vector2(700f, 48f), 34f, color: Ui.Accent);
        screen.Header = Ui.Label(t, "Header", "", Ui.TopLeft, new Vector2(42f, 68f), new Vector2(676f, 26f), 17f, TextAnchor.MiddleLeft, ProfileCardBuilder.Muted);
        screen.HeaderRight = Ui.Label(t, "HeaderRight", "", Ui.TopRight, new Vector2(-54f, 68f), new Vector2(200f, 26f), 17f, TextAnchor.MiddleRight, ProfileCardBuilder.Muted);
        GameObject list = Ui.Node(t, "List");
        Ui.Place(list, Ui.Top, new Vector2(0f, 98f), new Vector2(716f, 420f));
        screen.List = list.AddComponent<ScrollList>();
        // The list is read from its first row, so it must not keep to the newest line as a chat
        // does.
        screen.List.followBottom = false;
        screen.List.spacing = 4f;
        screen.Content = Ui.Node(list.transform, "Content");
        screen.List.content = screen.Content;
        // Lies across the middle of the list's area (y 98 to 518), not below it.
        screen.Status = Ui.Label(t, "Status", "", Ui.Top, new Vector2(0f, 260f), new Vector2(700f, 60f), 22f, color: ProfileCardBuilder.Muted);
        screen.Footer = Ui.Label(t, "Footer", "", Ui.BottomLeft, new Vector2(30f, -26f), new Vector2(480f, 44f), 22f, TextAnchor.MiddleLeft);
        Ui.Button(t, "Close", "Close", Ui.BottomRight, new Vector2(-24f, -22f), new Vector2(160f, 50f), screen.Close, new Color(0.2f, 0.22f, 0.28f));
        // Root is the cover, not the canvas: the component sits on the canvas object and stays
        // active while the cover is hidden.
        screen.Root = cover.gameObject;
        cover.gameObject.SetActive(false);
        return screen;
    }
}
