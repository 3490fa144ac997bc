namespace Gravemoths.Server;

/// <summary>One ad of the catalogue: what it shows, for how long, in which placements, and where its link goes.</summary>
public sealed record AdEntry
{
    public string Id { get; init; } = "";
    public IReadOnlyList<string> Placements { get; init; } = [];
    public string Title { get; init; } = "";
    public string Text { get; init; } = "";
    /// <summary>The name of a picture the game draws.</summary>
    public string Picture { get; init; } = "";
    public int Seconds { get; init; } = 15;
    public string? Link { get; init; }
}
