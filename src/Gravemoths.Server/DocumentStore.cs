namespace Gravemoths.Server;

/// <summary>
/// The plain-text documents the server hands out. Only the fixed names below exist; a request can
/// never name a path, so nothing outside the data folder is reachable.
/// </summary>
public sealed class DocumentStore
{
    public static readonly IReadOnlyList<string> Names = ["moderators.txt", "version.txt", "update-link.txt"];

    private readonly string? _root;

    public DocumentStore(string? dataDirectory)
    {
        _root = dataDirectory == null ? null : Path.GetFullPath(dataDirectory);
    }

    /// <summary>The document's text, or null when the name is not one of ours or the file is absent.</summary>
    public string? Read(string name)
    {
        if (_root == null || !Names.Contains(name)) return null;
        var path = Path.GetFullPath(Path.Combine(_root, name));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        var info = new FileInfo(path);
        // A link could point anywhere; serve only plain files that live in the folder.
        if (!info.Exists || info.LinkTarget != null) return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
