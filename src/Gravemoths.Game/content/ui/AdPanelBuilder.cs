/*
 * Assembles the ad display on its own canvas and hands back the AdPanel that controls it. The
 * panel component sits on the canvas object, while everything visible hangs from a cover beneath
 * it, stored as Root. Build fills the panel's references as it creates each element, then hides
 * the cover, so the caller receives a panel that is wired but not showing.
 */
namespace Gravemoths.Game;

/// <summary>The full-screen ad: picture, title, text, countdown, the skip control and an optional link.</summary>
public static class AdPanelBuilder
{
    public const int SortingOrder = 200;

    public static AdPanel Build()
    {
        Canvas canvas = Ui.Canvas("AdCanvas", SortingOrder);
        var panel = canvas.gameObject.AddComponent<AdPanel>();
        Panel cover = Ui.Cover(canvas.transform, "Ad", new Color(0.02f, 0.02f, 0.03f, 1f));
        Transform t = cover.transform;
        Ui.Label(t, "Tag", "ADVERTISEMENT", Ui.TopLeft, new Vector2(24f, 18f), new Vector2(300f, 28f), 16f, TextAnchor.MiddleLeft, ProfileCardBuilder.Muted);
        GameObject picture = Ui.Node(t, "Picture");
        // The size comes to 576 by 324, so the picture runs from -272 to 52 vertically, which
        // leaves the title, starting at 77, clear below it.
        Ui.Place(picture, Ui.Center, new Vector2(0f, -110f), new Vector2(640f, 360f) * 0.9f);
        panel.Picture = picture.AddComponent<Image>();
        panel.Picture.cornerRadius = 8f;
        panel.Picture.raycastTarget = false;
        panel.Title = Ui.Label(t, "Title", "", Ui.Center, new Vector2(0f, 105f), new Vector2(1000f, 56f), 40f, color: Ui.Accent);
        panel.Body = Ui.Label(t, "Text", "", Ui.Center, new Vector2(0f, 175f), new Vector2(900f, 80f), 22f);
        panel.Countdown = Ui.Label(t, "Countdown", "", Ui.TopRight, new Vector2(-24f, 18f), new Vector2(320f, 32f), 22f, TextAnchor.MiddleRight);
        panel.Skip = Ui.Button(t, "Skip", "Skip", Ui.BottomRight, new Vector2(-24f, -24f), new Vector2(180f, 52f), panel.SkipAd, new Color(0.2f, 0.22f, 0.28f));
        panel.Link = Ui.Button(t, "Link", "Learn more", Ui.BottomLeft, new Vector2(24f, -24f), new Vector2(200f, 52f), panel.OpenLink);
        panel.Root = cover.gameObject;
        // Only the cover is switched off; the canvas object and its AdPanel stay active.
        cover.gameObject.SetActive(false);
        return panel;
    }
}
