namespace Gravemoths.Engine;

/// <summary>A state of an animation state machine: how long it runs, whether it loops, where it goes after.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public float length;
    public bool loop;
    /// <summary>State entered when a non-looping state ends; null holds the last frame.</summary>
    public string? next;
    internal readonly List<AnimatorEventMark> events = new();

    public AnimatorState(string name, float length, bool loop, string? next)
    {
        this.name = name;
        this.length = Math.Max(1e-3f, length);
        this.loop = loop;
        this.next = next;
    }

    /// <summary>Calls <paramref name="method"/> on the animator's object when the state's clock passes <paramref name="time"/> seconds.</summary>
    public AnimatorState AddEvent(float time, string method, string? argument = null)
    {
        events.Add(new AnimatorEventMark(Math.Clamp(time, 0f, length), method, argument));
        return this;
    }
}

internal readonly record struct AnimatorEventMark(float time, string method, string? argument);
