namespace Gravemoths.Game;

/// <summary>
/// Spreads the calls that every prop of a map makes at once (the handshake when a scene loads or a player
/// arrives, the poses told to a newcomer) over time, so that sixty props never spend the room service's call
/// allowance that fights and chat need. A call waiting for the same prop and purpose is sent once: one
/// answer of the master reaches every device that asked.
/// </summary>
public sealed class PropCallPacer
{
    private static readonly DeviceLocal<PropCallPacer> instance = new();

    /// <summary>Calls per second, and how many may leave together after a quiet spell.</summary>
    public const float Rate = 25f;
    public const float Burst = 8f;

    private readonly List<(object owner, string purpose, Action send)> queue = new();
    private float tokens = Burst;
    private float lastTime = float.NaN;
    private int lastFrame = -1;

    public static PropCallPacer Current => instance.Value ??= new PropCallPacer();

    /// <summary>Queues a call for a prop; one already waiting for the same prop and purpose stands for both.</summary>
    public void Enqueue(EngineObject owner, string purpose, Action send)
    {
        // Calls of objects gone with their scene are dropped, not sent.
        queue.RemoveAll(q => q.owner is EngineObject { IsAlive: false });
        foreach (var q in queue)
            if (ReferenceEquals(q.owner, owner) && q.purpose == purpose) return;
        queue.Add((owner, purpose, send));
    }

    public int Waiting => queue.Count;

    /// <summary>Sends what the allowance permits; called by every prop each frame, acts once a frame.</summary>
    public void Pump()
    {
        if (Time.frameCount == lastFrame) return;
        lastFrame = Time.frameCount;
        float now = Time.unscaledTime;
        if (!float.IsNaN(lastTime)) tokens = MathF.Min(Burst, tokens + (now - lastTime) * Rate);
        lastTime = now;
        int sent = 0;
        while (sent < queue.Count && tokens >= 1f)
        {
            tokens -= 1f;
            sent++;
        }
        if (sent == 0) return;
        var batch = queue.GetRange(0, sent);
        queue.RemoveRange(0, sent);
        foreach (var (_, _, send) in batch) send();
    }
}
