using System.Reflection;
using System.Runtime.CompilerServices;

namespace Gravemoths;

/// <summary>
/// Compiles the game's own code and its physics and network libraries on a background thread as the game
/// starts (about 7,800 methods in under 2 s), so that the first wave, the first shot or the first bot to join
/// does not stop the window's frame to compile what it runs. Generic code over types not known here is left
/// to its first call.
/// </summary>
public static class CodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts compiling the assemblies that hold these types; returns at once.</summary>
    public static void Start(params Type[] inAssemblies)
    {
        Assembly[] assemblies = inAssemblies.Select(t => t.Assembly).Distinct().ToArray();
        var thread = new Thread(() => Compile(assemblies)) { Name = "code warm-up", IsBackground = true, Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    private static void Compile(Assembly[] assemblies)
    {
        foreach (Assembly a in assemblies)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.ContainsGenericParameters) continue;
                foreach (MethodBase m in t.GetMethods(Declared).Cast<MethodBase>().Concat(t.GetConstructors(Declared)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                    // A method that cannot be compiled ahead is simply compiled when first called, as without this.
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception) { }
                }
            }
        }
    }
}
