namespace Gravemoths.Net.Server;

/// <summary>
/// The key a user ID is bound to: a P-256 public key (SubjectPublicKeyInfo), or, for a binding made
/// before devices had keys, the salt and salted hash of the device's old secret (PublicKey empty).
/// </summary>
public sealed class IdentityBinding
{
    public IdentityBinding(byte[] publicKey, byte[]? legacySalt = null, byte[]? legacyHash = null)
    {
        PublicKey = publicKey;
        LegacySalt = legacySalt;
        LegacyHash = legacyHash;
    }

    public byte[] PublicKey { get; }

    public byte[]? LegacySalt { get; }

    public byte[]? LegacyHash { get; }

    public bool IsLegacy => LegacyHash != null;

    /// <summary>Same key (or same old secret), whatever object holds it; what a store compares for <see cref="IIdentityStore.BindAsync"/>.</summary>
    public bool SameAs(IdentityBinding? other) => other != null
        && PublicKey.AsSpan().SequenceEqual(other.PublicKey)
        && (LegacyHash ?? []).AsSpan().SequenceEqual(other.LegacyHash ?? []);
}
