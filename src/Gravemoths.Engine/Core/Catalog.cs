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

    public Template RegisterTemplate(string path, Func<GameObject> build)
    {
        var t = new Template(path, build);
        templates[path] = t;
        return t;
    }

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
