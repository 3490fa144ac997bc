using System.Collections.Concurrent;

namespace Gravemoths.Game;

/// <summary>
/// The game's clips by name ("wave", "notice", ...). Clips are made once per process, on first use, by
/// the generators registered here; scenes ask by name, so a missing sound is a log line, not a crash.
/// </summary>
public static class GameSounds
{
    private static readonly ConcurrentDictionary<string, Func<AudioClip>> makers = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Lazy<AudioClip>> made = new(StringComparer.Ordinal);

    public static void Register(string name, Func<AudioClip> maker) => makers[name] = maker;

    public static bool Has(string name) => makers.ContainsKey(name);

    public static IEnumerable<string> Names => makers.Keys;

    public static AudioClip? Clip(string name)
    {
        if (!makers.TryGetValue(name, out Func<AudioClip>? maker))
        {
            if (Device.HasCurrent) Debug.LogWarning($"No sound named '{name}'");
            return null;
        }
        return made.GetOrAdd(name, _ => new Lazy<AudioClip>(maker)).Value;
    }
}
