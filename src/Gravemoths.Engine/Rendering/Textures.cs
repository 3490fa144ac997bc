namespace Gravemoths.Engine;

/// <summary>
/// Named textures of the process, shared by every device (they never change once made). A texture may be
/// registered by a builder, which runs on first use, so start-up pays only for what is drawn.
/// </summary>
public static class Textures
{
    private static readonly Dictionary<string, Lazy<Texture2D>> entries = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    public static void Register(string name, Func<Texture2D> build)
    {
        lock (gate) entries[name] = new Lazy<Texture2D>(build, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public static void Register(Texture2D texture) => Register(texture.name, () => texture);

    public static bool Has(string name)
    {
        lock (gate) return entries.ContainsKey(name);
    }

    /// <summary>The texture of that name, built now if needed; null when none is registered.</summary>
    public static Texture2D? Find(string name)
    {
        Lazy<Texture2D>? entry;
        lock (gate) entries.TryGetValue(name, out entry);
        return entry?.Value;
    }

    public static IReadOnlyList<string> Names
    {
        get { lock (gate) return entries.Keys.ToArray(); }
    }
}
