using System.Reflection;

namespace Gravemoths.Game;

/// <summary>
/// Every name the game sends over the room service: its networked templates and its remote calls. The game's servers
/// are given this list, so their name tables hold the game's own names from the start and take no others.
/// </summary>
public static class NetworkNames
{
    /// <summary>The file in a server's data folder that holds the list, one name a line.</summary>
    public const string FileName = "net-names.txt";

    public static IReadOnlySet<string> Of(Catalog catalog, params Assembly[] more)
    {
        var names = new HashSet<string>(catalog.NetworkedTemplatePaths, StringComparer.Ordinal);
        foreach (Assembly assembly in more.Prepend(typeof(NetworkNames).Assembly).Distinct())
            foreach (Type type in assembly.GetTypes())
                foreach (MethodInfo method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (method.IsDefined(typeof(RemoteCallAttribute))) names.Add(method.Name);
        return names;
    }
}
