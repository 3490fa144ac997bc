/*
 * Carries one sign-in through its stages, holding the claimed identity and the task each stage
 * waits on, so a poll can test readiness without blocking.
 */
namespace Gravemoths.Net.Server;

/// <summary>A connection's proof of its user ID in progress. The task in flight is polled, never waited on.</summary>
internal sealed class Handshake
{
    public Handshake(string userId, byte[] publicKey, string nickname)
    {
        UserId = userId;
        PublicKey = publicKey;
        Nickname = nickname;
    }

    public string UserId { get; }
    public byte[] PublicKey { get; }
    public string Nickname { get; }
    public HandshakeStage Stage { get; set; }
    public byte[] Challenge { get; set; } = [];
    public IdentityBinding? Binding { get; set; }
    /// <summary>
    /// Shared by LookingUp and Rechecking: a finished first lookup left here would make the recheck
    /// ready at once.
    /// </summary>
    public Task<IdentityBinding?>? Lookup { get; set; }
    public Task<ProofCheck>? Check { get; set; }
    public Task<BindStatus>? Bind { get; set; }

    /// <summary>
    /// A faulted task counts as ready too. Challenged yields false because it awaits the client's
    /// proof, not a task.
    /// </summary>
    public bool IsReady => Stage switch
    {
        HandshakeStage.LookingUp => Lookup!.IsCompleted,
        HandshakeStage.Checking => Check!.IsCompleted,
        HandshakeStage.Binding => Bind!.IsCompleted,
        HandshakeStage.Rechecking => Lookup!.IsCompleted,
        _ => false,
    };
}
