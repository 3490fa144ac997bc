namespace Gravemoths.Engine;

/// <summary>A builder of an object tree, registered by path ("Characters/Player") and instantiated by copy.</summary>
public sealed class Template
{
    private readonly Func<GameObject> builder;

    public string path { get; }
    public string name => path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;

    public Template(string path, Func<GameObject> builder)
    {
        this.path = path;
        this.builder = builder;
    }

    /// <summary>Builds a fresh copy; the world wakes it once it is whole.</summary>
    internal GameObject Build() => builder();

    public override string ToString() => path;
}
