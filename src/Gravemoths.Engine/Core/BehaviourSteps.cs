/*
 * Reflects over a behaviour type and shares the result between its instances through a static
 * cache. For builds an entry on first request, and the constructor settles the step flags then;
 * lookups by name fill their dictionaries later, as names are asked for. A name that matches
 * nothing is stored as null, so repeated misses skip reflection too.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Gravemoths.Engine;

/// <summary>Per behaviour type, which steps it overrides and its methods by name, looked up once.</summary>
internal sealed class BehaviourSteps
{
    private static readonly ConcurrentDictionary<Type, BehaviourSteps> cache = new();
    private readonly Type type;
    private readonly ConcurrentDictionary<string, MethodInfo?> routines = new();
    /// <summary>
    /// The flag is part of the key because overloads can share a name: ("Hit", false) and ("Hit",
    /// true) are separate entries.
    /// </summary>
    private readonly ConcurrentDictionary<(string, bool), MethodInfo?> messages = new();

    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate;

    private BehaviourSteps(Type t)
    {
        type = t;
        HasUpdate = Overrides(t, nameof(Behaviour.Update));
        HasFixedUpdate = Overrides(t, nameof(Behaviour.FixedUpdate));
        HasLateUpdate = Overrides(t, nameof(Behaviour.LateUpdate));
    }

    public static BehaviourSteps For(Type t) => cache.GetOrAdd(t, static t => new BehaviourSteps(t));

    private static bool Overrides(Type t, string method)
    {
        MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        // DeclaringType is the most derived class defining the method, so an override inherited
        // from an intermediate class counts.
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    // The factories take the type as an argument: a lambda closing over it would be allocated on every lookup.
    public MethodInfo? FindRoutine(string name) => routines.GetOrAdd(name, static (n, type) =>
    {
        // NonPublic does not reach private methods declared in a base class.
        MethodInfo? m = type.GetMethod(n, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // A wrong return type yields null, which StartCoroutine turns into MissingMethodException
        // before any cast.
        return m != null && typeof(IEnumerator).IsAssignableFrom(m.ReturnType) ? m : null;
    }, type);

    public MethodInfo? FindMessage(string name, bool withString) => messages.GetOrAdd((name, withString), static (key, type) =>
    {
        Type[] sig = key.Item2 ? [typeof(string)] : Type.EmptyTypes;
        return type.GetMethod(key.Item1, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, sig);
    }, type);
}
