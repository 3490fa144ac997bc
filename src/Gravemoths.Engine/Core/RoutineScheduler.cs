/*
 * Keeps started routines in one list and moves each forward with MoveNext until it yields
 * something to wait for. Start runs the first part at once; later Tick resumes routines whose wait
 * is over, and EndOfFrame those that asked for the end of the frame. Advance records the wait on
 * the Coroutine and Ready checks it. Stopping just sets finished, and Compact removes such entries
 * after a pass, so indices hold while one runs.
 */
using System.Collections;

namespace Gravemoths.Engine;

/// <summary>Runs a device's resumable routines at the routine step and at the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Device device;
    /// <summary>
    /// In start order, which is also the order of resumption. Finished entries stay until the next
    /// Compact, so Count may include them.
    /// </summary>
    private readonly List<Coroutine> running = new();

    public RoutineScheduler(Device device) => this.device = device;

    public int Count => running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        var c = new Coroutine(owner, routine, name);
        if (!owner.gameObject.activeInHierarchy || owner.destroyed)
        {
            device.Log.Error($"Routine '{name ?? routine.GetType().Name}' not started: object '{owner.name}' is inactive");
            // Handing back a finished coroutine lets a routine that yields it carry on instead of
            // waiting forever.
            c.finished = true;
            return c;
        }
        // Added before its first part runs, so that StopAll called from inside that part finds it.
        running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine c) => c.finished = true;

    public void StopByName(Behaviour owner, string name)
    {
        foreach (Coroutine c in running)
            if (c.owner == owner && c.methodName == name) c.finished = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (Coroutine c in running)
            if (c.owner == owner) c.finished = true;
    }

    /// <summary>The routine step of the frame: resumes every routine whose wait is over.</summary>
    public void Tick()
    {
        int frame = device.Time.frameCount;
        int n = running.Count; // routines started during this pass already ran their first part
        for (int i = 0; i < n; i++)
        {
            Coroutine c = running[i];
            // resumeFrame is the frame after the yield: a routine that yields WaitForSeconds of 0
            // in frame 10 resumes in frame 11, even if Tick runs again in frame 10.
            if (c.finished || c.atEndOfFrame || frame < c.resumeFrame || !Ready(c)) continue;
            c.waitingOn = null;
            Advance(c);
        }
        Compact();
    }

    /// <summary>Resumes the routines that waited for the end of the frame.</summary>
    public void EndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            Coroutine c = running[i];
            if (c.finished || !c.atEndOfFrame) continue;
            // Cleared before resuming, because the routine may yield WaitForEndOfFrame again and
            // set it for the next frame.
            c.atEndOfFrame = false;
            Advance(c);
        }
        Compact();
    }

    /// <summary>
    /// Time waits end at the first Tick at or past resumeTime: 0.5 seconds asked for at 2.0 ends
    /// once the clock reads 2.5 or more.
    /// </summary>
    private bool Ready(Coroutine c)
    {
        switch (c.waitingOn)
        {
            case null: return true;
            case WaitForSeconds: return device.Time.time >= c.resumeTime;
            case WaitForSecondsRealtime: return device.Time.unscaledTime >= c.resumeTime;
            case WaitUntil u: return u.condition();
            case WaitWhile w: return !w.condition();
            case Coroutine other: return other.finished;
            default: return true;
        }
    }

    /// <summary>
    /// Loops as long as there is nothing to wait for, so entering or leaving a nested enumerator,
    /// or yielding a finished coroutine, costs no frame. An exception is logged and ends the whole
    /// routine, outer enumerators included.
    /// </summary>
    private void Advance(Coroutine c)
    {
        while (!c.finished)
        {
            IEnumerator top = c.top!;
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                device.Log.Exception(e, $"in routine of '{SafeName(c.owner)}'");
                c.finished = true;
                return;
            }
            if (c.finished) return; // stopped itself
            if (!more)
            {
                if (!c.Pop()) c.finished = true;
                continue;
            }
            object? y = top.Current;
            int nextFrame = device.Time.frameCount + 1;
            switch (y)
            {
                case IEnumerator nested:
                    c.Push(nested);
                    continue;
                case WaitForSeconds s:
                    c.waitingOn = s; c.resumeTime = device.Time.time + s.seconds; c.resumeFrame = nextFrame;
                    return;
                case WaitForSecondsRealtime r:
                    c.waitingOn = r; c.resumeTime = device.Time.unscaledTime + r.seconds; c.resumeFrame = nextFrame;
                    return;
                case WaitForEndOfFrame:
                    c.atEndOfFrame = true;
                    return;
                // A routine that yields itself falls through to the default and waits one frame,
                // since waiting for its own end would never finish.
                case Coroutine other when other != c:
                    if (other.finished) continue;
                    c.waitingOn = other; c.resumeFrame = nextFrame;
                    return;
                default:
                    c.waitingOn = y is WaitUntil or WaitWhile ? y : null;
                    c.resumeFrame = nextFrame;
                    return;
            }
        }
    }

    private void Compact()
    {
        // Closes the gaps in one pass and keeps the order: A, finished B, C becomes A, C.
        int w = 0;
        for (int i = 0; i < running.Count; i++)
        {
            Coroutine c = running[i];
            if (!c.finished) running[w++] = c;
        }
        if (w < running.Count) running.RemoveRange(w, running.Count - w);
    }

    private static string SafeName(Behaviour b) => b.destroyed ? "(destroyed)" : b.name;
}
