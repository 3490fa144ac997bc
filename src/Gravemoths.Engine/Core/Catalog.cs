namespace Gravemoths.Engine;

/// <summary>
/// The content a device can build: scenes by build index and templates by path. One catalog serves
/// every device of a process; the builders run on the device that loads or instantiates.
/// </summary>
public sealed class Catalog
{
    private readonly Dictionary<int, (string name, Action build)> scenes = new();
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);

    public void RegisterScene(int buildIndex, string name, Action build)
    {
        if (buildIndex < 0) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        scenes[buildIndex] = (name, build);
    }

    public Template RegisterTemplate(string path, Func<GameObject> build, bool networked = false)
    {
        var t = new Template(path, build);
        templates[path] = t;
        if (networked) this.networked.Add(path);
        else this.networked.Remove(path);
        return t;
    }

    private readonly HashSet<string> networked = new(StringComparer.Ordinal);

    /// <summary>Whether other devices may create the template by name (a body, a nail); the rest are built only where they are used.</summary>
    public bool IsNetworked(string path) => networked.Contains(path);

    public IEnumerable<string> NetworkedTemplatePaths => networked;

    public bool HasScene(int buildIndex) => scenes.ContainsKey(buildIndex);
    public int SceneCount => scenes.Count;
    public string SceneName(int buildIndex) => scenes.TryGetValue(buildIndex, out var s) ? s.name : "";
    public int SceneIndex(string name)
    {
        foreach (var (index, s) in scenes) if (s.name == name) return index;
        return -1;
    }

    internal Action SceneBuilder(int buildIndex) =>
        scenes.TryGetValue(buildIndex, out var s) ? s.build : throw new ArgumentException($"no scene at build index {buildIndex}");

    public bool HasTemplate(string path) => templates.ContainsKey(path);

    public Template Get(string path) =>
        templates.TryGetValue(path, out Template? t) ? t : throw new KeyNotFoundException($"no template '{path}'");

    public bool TryGet(string path, out Template template) => templates.TryGetValue(path, out template!);

    public IEnumerable<string> TemplatePaths => templates.Keys;
}
