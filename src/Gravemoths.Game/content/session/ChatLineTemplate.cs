namespace Gravemoths.Game;

/// <summary>One chat line: a text widget whose default colour is that of plain lines.</summary>
public static class ChatLineTemplate
{
    public const string Path = "UI/ChatLine";
    public static readonly Color PlainColour = Color.white;

    public static void Register(Catalog c) => c.RegisterTemplate(Path, () =>
    {
        var go = new GameObject("ChatLine");
        Ui.AttachText(go, "", 18, PlainColour);
        return go;
    });
}
