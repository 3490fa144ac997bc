using System.Collections;

namespace Gravemoths.Engine;

/// <summary>A running resumable routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal readonly Behaviour owner;
    internal readonly string? methodName;
    /// <summary>The routine running now; the ones that yielded to it wait below, kept only once one nests.</summary>
    internal IEnumerator? top;
    private Stack<IEnumerator>? callers;
    internal object? waitingOn;
    internal int resumeFrame;
    internal float resumeTime;
    internal bool atEndOfFrame;
    internal bool finished;

    internal Coroutine(Behaviour owner, IEnumerator routine, string? methodName)
    {
        this.owner = owner;
        this.methodName = methodName;
        top = routine;
    }

    internal void Push(IEnumerator nested)
    {
        (callers ??= new Stack<IEnumerator>(2)).Push(top!);
        top = nested;
    }

    /// <summary>Goes back to the routine that yielded to the ended one; false when the outermost ended.</summary>
    internal bool Pop()
    {
        if (callers is { Count: > 0 })
        {
            top = callers.Pop();
            return true;
        }
        top = null;
        return false;
    }

    public bool IsRunning => !finished;
}

/// <summary>Base of the things a routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of scaled seconds (game time).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Waits a number of real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public readonly float seconds = seconds;
}

/// <summary>Resumes after this frame's drawing, before destruction and scene loads.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction { }

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : YieldInstruction
{
    public readonly Func<bool> condition = condition;
}

/// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : YieldInstruction
{
    public readonly Func<bool> condition = condition;
}
