/*
 * Takes a connection from its hello to a signed-in session through the stages kept in
 * session.Handshake. HandleHello and HandleProof read a message and start a task;
 * AdvanceHandshakes later collects the sessions whose task is done, and Advance reads the result
 * and picks the next stage. The usual path is LookingUp, Challenged, Checking, then Welcome, with
 * Binding in between for a new or legacy user ID and Rechecking after a bind conflict. A session
 * sits in _handshakes while it waits for a task; during Challenged it waits for the device
 * instead, and HandleProof puts it back.
 */
using System.Security.Cryptography;
using Gravemoths.Net.Identity;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Server;

/// <summary>
/// The hello: the device names its user ID and public key, the server answers with a fresh challenge, the
/// device signs it. A user ID seen for the first time is bound to the key that proved it; afterwards only
/// that key gets in. Store look-ups, signature checks and binds run off the relay thread; their tasks are
/// polled here.
/// </summary>
public sealed partial class RelayServer
{
    private readonly List<ServerSession> _handshakes = [];
    /// <summary>
    /// Filled and emptied within one AdvanceHandshakes pass. Advance may add sessions to
    /// _handshakes, so the work runs over this second list and not over the one being changed.
    /// </summary>
    private readonly List<ServerSession> _handshakesReady = [];

    private void HandleHello(ServerSession session, ref PacketReader reader)
    {
        // Handshake stays set from the hello until Welcome clears it and sets Welcomed, so the two
        // tests together cover the whole life of a session after its first hello.
        if (session.Welcomed || session.Handshake != null) throw new ProtocolException("second hello");
        var version = reader.ReadUInt16();
        if (version != WireFormat.Version)
        {
            Kick(session, DisconnectCause.VersionMismatch, $"server speaks protocol {WireFormat.Version}, client {version}");
            return;
        }
        var userId = reader.ReadString(_limits.MaxUserIdLength * 4);
        // Copied out of the reader because the handshake keeps the key for the signature check and
        // the bind, which run after this message has been handled.
        var publicKey = reader.ReadBlob(IdentityProof.MaxPublicKeyBytes).ToArray();
        var nickname = reader.ReadString(_limits.MaxNicknameLength * 4);
        End(ref reader);
        var fault = NameRules.CheckUserId(userId, _limits) ?? NameRules.CheckNickname(nickname, _limits);
        if (fault != null)
        {
            Kick(session, DisconnectCause.InvalidCredentials, fault);
            return;
        }
        // The count covers sessions with a task in flight; one that was challenged and has yet to
        // answer is not in the list.
        if (_handshakes.Count >= _options.MaxPendingHandshakes)
        {
            Kick(session, DisconnectCause.ServerBusy, "the server is busy verifying other devices; try again shortly");
            return;
        }
        session.Handshake = new Handshake(userId, publicKey, nickname)
        {
            Stage = HandshakeStage.LookingUp,
            Lookup = Guard(() => _identities.FindAsync(userId)),
        };
        _handshakes.Add(session);
    }

    private void HandleProof(ServerSession session, ref PacketReader reader)
    {
        var handshake = session.Handshake;
        // The stage moves to Checking below, so a second proof for the same challenge ends here
        // too: each challenge gets one answer.
        if (handshake == null || handshake.Stage != HandshakeStage.Challenged) throw new ProtocolException("proof without a challenge");
        var signature = reader.ReadBlob(IdentityProof.SignatureBytes).ToArray();
        var legacyAnswer = reader.ReadBlob(64).ToArray();
        End(ref reader);
        var binding = handshake.Binding;
        var challenge = handshake.Challenge;
        handshake.Stage = HandshakeStage.Checking;
        // Both branches leave a task in Check, so an inline result also waits for
        // AdvanceHandshakes to pick it up and the stages run in the same order either way.
        handshake.Check = _options.CheckProofsOnPollThread
            ? Task.FromResult(CheckProof(handshake.UserId, handshake.PublicKey, challenge, signature, legacyAnswer, binding))
            : Task.Run(() => CheckProof(handshake.UserId, handshake.PublicKey, challenge, signature, legacyAnswer, binding));
        _handshakes.Add(session);
    }

    /// <summary>
    /// Works from its arguments alone, which lets it run on another thread. The signature comes
    /// first, so nothing about the binding is considered for a device that cannot prove its key.
    /// After that, no binding gives BindKey, a legacy binding gives BindKey if the old secret's
    /// answer fits, and a key binding gives Matches for the same key; the rest is OtherKey.
    /// </summary>
    private static ProofCheck CheckProof(string userId, byte[] publicKey, byte[] challenge, byte[] signature, byte[] legacyAnswer, IdentityBinding? binding)
    {
        if (!IdentityProof.Verify(publicKey, IdentityProof.SignedBytes(challenge, userId, publicKey), signature)) return ProofCheck.BadSignature;
        if (binding == null) return ProofCheck.BindKey;
        if (binding.IsLegacy)
        {
            var expected = IdentityProof.LegacyAnswer(binding.LegacyHash, challenge);
            // FixedTimeEquals takes the same time wherever the first differing byte is, so timing
            // does not show how much of an answer was right.
            return legacyAnswer.Length == expected.Length && CryptographicOperations.FixedTimeEquals(expected, legacyAnswer) ? ProofCheck.BindKey : ProofCheck.OtherKey;
        }
        return binding.PublicKey.AsSpan().SequenceEqual(publicKey) ? ProofCheck.Matches : ProofCheck.OtherKey;
    }

    /// <summary>
    /// Waits (in real time, at most <paramref name="timeoutMs"/>) until the identity work in flight is done.
    /// For hosts that step the relay on a manual clock (tests, in-process bots): a handshake then takes the
    /// same steps every run, however loaded the machine. A real server never calls it.
    /// </summary>
    public void SettleIdentityChecks(int timeoutMs = 30_000)
    {
        // One deadline serves all sessions: if the first wait uses 12,000 of 30,000 ms, the next
        // gets at most 18,000. It uses the system's tick count because the relay's own clock may
        // be standing still here.
        var deadline = Environment.TickCount64 + timeoutMs;
        foreach (var session in _handshakes)
        {
            var h = session.Handshake;
            if (h == null) continue;
            Task? pending = h.Stage switch
            {
                HandshakeStage.LookingUp => h.Lookup,
                HandshakeStage.Checking => h.Check,
                HandshakeStage.Binding => h.Bind,
                _ => null,
            };
            var left = deadline - Environment.TickCount64;
            if (pending == null || left <= 0) continue;
            // Waiting changes no stage. A failed task throws here and is ignored, because Advance
            // meets the same failure when it reads the result and the session is kicked there.
            try { pending.Wait((int)left); }
            catch (AggregateException) { }
        }
    }

    /// <summary>Moves on every handshake whose task has finished.</summary>
    private void AdvanceHandshakes()
    {
        if (_handshakes.Count == 0) return;
        // Closing sessions and those without a handshake are collected as well, so that they leave
        // the list even if their task has not finished.
        foreach (var session in _handshakes)
            if (session.Closing || session.Handshake == null || session.Handshake.IsReady) _handshakesReady.Add(session);
        if (_handshakesReady.Count == 0) return;
        foreach (var session in _handshakesReady)
        {
            // Removal comes before Advance, which adds the session again when it starts another
            // task; the other way round, that new entry would be lost.
            _handshakes.Remove(session);
            if (session.Closing || session.Handshake == null) continue;
            try
            {
                Advance(session, session.Handshake);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failing store costs the connections it was serving, never the relay.
                Log($"identity check of {session} failed: {e.GetBaseException().Message}");
                Kick(session, DisconnectCause.ServerBusy, "the server could not check the identity; try again shortly");
            }
        }
        _handshakesReady.Clear();
    }

    /// <summary>
    /// Called once the stage's task has finished, so reading Result does not block; a failed task
    /// throws from it into the catch in AdvanceHandshakes. A branch that starts a new task must
    /// also put the session back in _handshakes, or nobody polls it.
    /// </summary>
    private void Advance(ServerSession session, Handshake handshake)
    {
        switch (handshake.Stage)
        {
            case HandshakeStage.LookingUp:
            {
                var binding = handshake.Lookup!.Result;
                // A reserved ID is refused only while it has no binding; once a key is bound, its
                // device signs in like any other. Without a ReservedUserIds callback the
                // comparison with true fails and no ID is reserved.
                if (binding == null && _options.ReservedUserIds?.Invoke(handshake.UserId) == true)
                {
                    Kick(session, DisconnectCause.IdentityRejected, "this user ID is reserved: the server's operator binds its key");
                    return;
                }
                handshake.Binding = binding;
                // Random for each handshake and part of the signed bytes, so a signature recorded
                // from an earlier sign-in does not fit this one.
                handshake.Challenge = RandomNumberGenerator.GetBytes(IdentityProof.ChallengeBytes);
                handshake.Stage = HandshakeStage.Challenged;
                var w = Begin(ServerMessageType.Challenge);
                w.WriteBlob(handshake.Challenge);
                // Written even without a legacy salt, as an empty blob, so the message has the
                // same two fields in every case.
                w.WriteBlob(binding?.LegacySalt ?? []);
                session.Reliable.Append(w.WrittenSpan);
                break;
            }
            case HandshakeStage.Checking:
                switch (handshake.Check!.Result)
                {
                    case ProofCheck.Matches:
                        Welcome(session, handshake);
                        break;
                    case ProofCheck.BindKey:
                        // The allowance is for new user IDs: a legacy user moving to a key has a
                        // binding and takes no token. Asking after the signature check means a bad
                        // proof takes none either.
                        if (handshake.Binding == null && !MayBindNewId(session))
                        {
                            Kick(session, DisconnectCause.IdentityRejected, "too many new user IDs from your address; try again later");
                            break;
                        }
                        handshake.Stage = HandshakeStage.Binding;
                        handshake.Bind = Guard(() => _identities.BindAsync(handshake.UserId, handshake.PublicKey, handshake.Binding));
                        _handshakes.Add(session);
                        break;
                    case ProofCheck.BadSignature:
                        Kick(session, DisconnectCause.IdentityRejected, "the device's signature does not verify");
                        break;
                    default:
                        // The user ID belongs to another device; never say more about it than that.
                        Kick(session, DisconnectCause.IdentityRejected, "device key does not match this user ID");
                        break;
                }
                break;
            case HandshakeStage.Binding:
                switch (handshake.Bind!.Result)
                {
                    case BindStatus.Bound:
                        // A binding that is not null here must be a legacy one, since CheckProof
                        // answers BindKey for no other kind.
                        if (handshake.Binding != null) Log($"user {handshake.UserId} moved from its device secret to a device key");
                        Welcome(session, handshake);
                        break;
                    case BindStatus.Conflict:
                        // Another path (the web sign-in, a second connection of the same device) may have bound
                        // this very key meanwhile: read the binding again before turning the device away.
                        handshake.Stage = HandshakeStage.Rechecking;
                        // Lookup is used a second time, but under the stage Rechecking, so its
                        // result leads to a welcome or a kick and not to another challenge. There
                        // is one recheck, hence no loop.
                        handshake.Lookup = Guard(() => _identities.FindAsync(handshake.UserId));
                        _handshakes.Add(session);
                        break;
                    default:
                        Kick(session, DisconnectCause.IdentityRejected, "the server cannot bind more user IDs");
                        break;
                }
                break;
            case HandshakeStage.Rechecking:
            {
                var now = handshake.Lookup!.Result;
                // Comparing keys is enough at this point, because the device's signature for this
                // key was verified in Checking.
                if (now != null && !now.IsLegacy && now.PublicKey.AsSpan().SequenceEqual(handshake.PublicKey)) Welcome(session, handshake);
                else Kick(session, DisconnectCause.IdentityRejected, "device key does not match this user ID");
                break;
            }
        }
    }

    /// <summary>
    /// Kept by address and not by session, so that reconnecting does not renew the allowance.
    /// </summary>
    private readonly Dictionary<string, TokenBucket> _newIdsByAddress = new(StringComparer.Ordinal);

    private bool MayBindNewId(ServerSession session)
    {
        if (session.Address.Length == 0 || Transport.AddressKey.IsLoopback(session.Address)) return true;
        var now = _clock.NowMs;
        if (!_newIdsByAddress.TryGetValue(session.Address, out var bucket))
        {
            // Addresses whose allowance has come back whole need no entry: forget them before growing.
            if (_newIdsByAddress.Count >= 10_000)
                foreach (var (address, b) in _newIdsByAddress.ToList())
                    if (b.IsFull(now)) _newIdsByAddress.Remove(address);
            // The setting is per minute and is divided down to a rate per second: 6 becomes 0.1.
            // Writing 60.0 keeps the division in floating point.
            _newIdsByAddress[session.Address] = bucket = new TokenBucket(_options.NewUserIdsPerMinutePerAddress / 60.0, _options.NewUserIdBurst, now);
        }
        return bucket.TryTake(now);
    }

    private void Welcome(ServerSession session, Handshake handshake)
    {
        // Cleared first, so that a late proof is refused and AdvanceHandshakes drops the session
        // if it meets it again.
        session.Handshake = null;
        if (_sessionsByUser.TryGetValue(handshake.UserId, out var old) && old != session)
            Kick(old, DisconnectCause.ReplacedBySameUser, "signed in again from elsewhere");
        session.UserId = handshake.UserId;
        session.Nickname = handshake.Nickname;
        session.Welcomed = true;
        // Set after the older session was kicked, so the map ends up pointing at the new one and
        // each user ID has one session.
        _sessionsByUser[handshake.UserId] = session;
        var w = Begin(ServerMessageType.Welcome);
        w.WriteUInt16(WireFormat.Version);
        w.WriteString(handshake.UserId);
        w.WriteString(handshake.Nickname);
        session.Reliable.Append(w.WrittenSpan);
    }

    /// <summary>A store that throws instead of returning a failed task is treated the same way.</summary>
    private static Task<T> Guard<T>(Func<Task<T>> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            // The failure then surfaces where Advance reads Result, and costs this one session
            // instead of breaking the handler that started the call.
            return Task.FromException<T>(e);
        }
    }
}
