namespace Gravemoths.Game;

/// <summary>Opens an address from a button; the opener takes only absolute http(s) addresses.</summary>
public sealed class Hyperlink : Behaviour
{
    public void OpenLink(string link) => Application.OpenURL(link);
}
