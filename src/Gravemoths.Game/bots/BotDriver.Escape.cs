namespace Gravemoths.Game;

/// <summary>
/// Getting out of a trap the way finding cannot see: the graph's nearest node can lie across a fence the
/// walker sees through (between its rails), and the route then pushes into the fence for the rest of the
/// match. A bot that means to walk and has not got anywhere for a while turns away and walks off for a
/// moment; from its new place the route starts elsewhere.
/// </summary>
public sealed partial class BotDriver
{
    /// <summary>Seconds of walking that gets no further than <see cref="ProgressDistance"/> before the bot breaks away.</summary>
    public const float StuckSeconds = 5f, ProgressDistance = 1.5f, EscapeSeconds = 2f;

    private Vector3 progressFrom;
    private float progressSince = -1f, escapeUntil, escapeYaw;

    /// <summary>Call each frame the bot means to walk: true while it breaks away, its keys then set here.</summary>
    private bool Escaping(RigidbodyFirstPersonController me, InputState input)
    {
        Vector3 at = me.transform.position;
        if (Time.time < escapeUntil)
        {
            float turn = Math.Clamp(escapeYaw, -MaxTurnPerFrame, MaxTurnPerFrame);
            escapeYaw -= turn;
            input.AddAxisDelta(InputState.MouseX, turn / Math.Max(0.01f, me.mouseLook.XSensitivity));
            input.SetAxis(InputState.Vertical, 1f);
            input.SetAxis(InputState.Horizontal, 0f);
            LevelView(me, input);
            return true;
        }
        if (progressSince < 0f || Vector3.Distance(Flat(at), Flat(progressFrom)) > ProgressDistance)
        {
            progressFrom = at;
            progressSince = Time.time;
            return false;
        }
        if (Time.time - progressSince < StuckSeconds) return false;
        State = "escape";
        escapeUntil = Time.time + EscapeSeconds;
        escapeYaw = (rng.Next(2) == 0 ? -1f : 1f) * (90f + (float)rng.NextDouble() * 90f);
        route.Clear();
        routeUntil = 0f;
        progressSince = -1f;
        return true;
    }

    /// <summary>Standing still on purpose (clawing, holding a spot) is not being stuck.</summary>
    private void Settled() => progressSince = -1f;
}
