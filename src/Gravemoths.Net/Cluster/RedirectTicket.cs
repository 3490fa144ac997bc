using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using Gravemoths.Net.Protocol;

namespace Gravemoths.Net.Cluster;

/// <summary>
/// What a node hands a client it sends to another node: who the client is (already verified here), for
/// which node, until when. Signed with the issuing node's key, whose public half is in the directory, so
/// the receiving node admits the client without a second sign-in and nothing secret is shared.
/// </summary>
public sealed record RedirectTicket(string IssuerNodeId, string TargetNodeId, string UserId, long ExpiresUnixMs, byte[] Nonce)
{
    public const int MaxTextLength = 512;
    private const int NonceBytes = 16;

    /// <summary>Signs a ticket with the issuer's key; the text travels in the redirect.</summary>
    public static string Issue(ECDsa key, string issuer, string target, string userId, long expiresUnixMs)
    {
        var w = new PacketWriter(256);
        w.WriteString(issuer);
        w.WriteString(target);
        w.WriteString(userId);
        Span<byte> expires = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(expires, expiresUnixMs);
        w.WriteBytes(expires);
        w.WriteBytes(RandomNumberGenerator.GetBytes(NonceBytes));
        var body = w.ToArray();
        var signature = key.SignData(body, HashAlgorithmName.SHA256);
        w.WriteBytes(signature);
        return Base64Url.EncodeToString(w.WrittenSpan);
    }

    /// <summary>
    /// The ticket if its text is well formed and signed by <see cref="IssuerNodeId"/>'s key as
    /// <paramref name="publicKeyOf"/> finds it; expiry and target are the caller's to check.
    /// </summary>
    public static RedirectTicket? Verify(string text, Func<string, string?> publicKeyOf)
    {
        if (text.Length > MaxTextLength) return null;
        byte[] bytes;
        try
        {
            bytes = Base64Url.DecodeFromChars(text);
        }
        catch (FormatException)
        {
            return null;
        }
        try
        {
            var r = new PacketReader(bytes);
            var issuer = r.ReadString(128);
            var target = r.ReadString(128);
            var userId = r.ReadString(256);
            var at = r.Position;
            r.Skip(8 + NonceBytes);
            var expires = BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(at, 8));
            var nonce = bytes.AsSpan(at + 8, NonceBytes).ToArray();
            var bodyLength = r.Position;
            if (publicKeyOf(issuer) is not { } publicKey) return null;
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            if (!key.VerifyData(bytes.AsSpan(0, bodyLength), bytes.AsSpan(bodyLength), HashAlgorithmName.SHA256)) return null;
            return new RedirectTicket(issuer, target, userId, expires, nonce);
        }
        catch (Exception e) when (e is ProtocolException or FormatException or CryptographicException)
        {
            return null;
        }
    }

    public string NonceText => Convert.ToHexString(Nonce);
}
