using System.Security.Cryptography;
using System.Text;

namespace Gravemoths.Net.Identity;

/// <summary>What a device signs to prove its user ID, and how the server checks it. Shared by both ends.</summary>
public static class IdentityProof
{
    public const int ChallengeBytes = 32;

    /// <summary>A P-256 signature in its fixed 64-byte form.</summary>
    public const int SignatureBytes = 64;

    /// <summary>Larger than any P-256 SubjectPublicKeyInfo (91 bytes), so a key is never cut short.</summary>
    public const int MaxPublicKeyBytes = 160;

    public const int LegacySaltBytes = 16;

    private static readonly byte[] Domain = "gravemoths-identity-v2\0"u8.ToArray();

    /// <summary>Binds the signature to this challenge, this user ID and this key, so it is worth nothing anywhere else.</summary>
    public static byte[] SignedBytes(ReadOnlySpan<byte> challenge, string userId, ReadOnlySpan<byte> publicKey)
    {
        var id = Encoding.UTF8.GetBytes(userId);
        var bytes = new byte[Domain.Length + challenge.Length + 2 + id.Length + publicKey.Length];
        var span = bytes.AsSpan();
        Domain.CopyTo(span);
        span = span[Domain.Length..];
        challenge.CopyTo(span);
        span = span[challenge.Length..];
        span[0] = (byte)id.Length;
        span[1] = (byte)(id.Length >> 8);
        id.CopyTo(span[2..]);
        publicKey.CopyTo(span[(2 + id.Length)..]);
        return bytes;
    }

    /// <summary>True when <paramref name="publicKey"/> is a P-256 key that signed <paramref name="data"/>. Never throws for bad input.</summary>
    public static bool Verify(ReadOnlySpan<byte> publicKey, ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        if (signature.Length != SignatureBytes || publicKey.Length > MaxPublicKeyBytes) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out var read);
            if (read != publicKey.Length || key.KeySize != 256) return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>True when the bytes are a P-256 public key in SubjectPublicKeyInfo form.</summary>
    public static bool IsPublicKey(ReadOnlySpan<byte> publicKey)
    {
        if (publicKey.Length == 0 || publicKey.Length > MaxPublicKeyBytes) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(publicKey, out var read);
            return read == publicKey.Length && key.KeySize == 256;
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>The salted hash under which servers of the secret era kept a device secret.</summary>
    public static byte[] LegacyHash(ReadOnlySpan<byte> salt, string secret)
    {
        var bytes = new byte[salt.Length + Encoding.UTF8.GetByteCount(secret)];
        salt.CopyTo(bytes);
        Encoding.UTF8.GetBytes(secret, bytes.AsSpan(salt.Length));
        var hash = SHA256.HashData(bytes);
        CryptographicOperations.ZeroMemory(bytes);
        return hash;
    }

    /// <summary>
    /// Proof of an old secret that never shows it: a MAC of the challenge under the salted hash the server
    /// already holds. The server checks it without ever having had the secret.
    /// </summary>
    public static byte[] LegacyAnswer(ReadOnlySpan<byte> legacyHash, ReadOnlySpan<byte> challenge) => HMACSHA256.HashData(legacyHash, challenge);
}
