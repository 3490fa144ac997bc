using System.Security.Cryptography;

namespace Gravemoths.Net.Identity;

/// <summary>
/// A device's key pair (ECDSA P-256). Only the public half and signatures over the server's challenges
/// ever leave the device. An old device secret, when the device still has one, answers a server that
/// knows the device only by that secret, so the user ID moves over to the key.
/// </summary>
public sealed class DeviceKey : IDisposable
{
    private readonly ECDsa _key;

    private DeviceKey(ECDsa key, string? legacySecret)
    {
        _key = key;
        LegacySecret = legacySecret;
        PublicKey = key.ExportSubjectPublicKeyInfo();
    }

    /// <summary>The public key as SubjectPublicKeyInfo (DER).</summary>
    public byte[] PublicKey { get; }

    /// <summary>The secret this device proved itself with before it had a key; null for a device born with a key.</summary>
    public string? LegacySecret { get; }

    public static DeviceKey Create(string? legacySecret = null) => new(ECDsa.Create(ECCurve.NamedCurves.nistP256), legacySecret);

    /// <summary>A key from its PKCS#8 form; throws <see cref="CryptographicException"/> for anything but a P-256 private key.</summary>
    public static DeviceKey FromPrivateKey(ReadOnlySpan<byte> pkcs8, string? legacySecret = null)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(pkcs8, out _);
            if (key.KeySize != 256) throw new CryptographicException("not a P-256 key");
            return new DeviceKey(key, legacySecret);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    public byte[] ExportPrivateKey() => _key.ExportPkcs8PrivateKey();

    /// <summary>Signs what <see cref="IdentityProof.SignedBytes"/> builds from a challenge.</summary>
    public byte[] Sign(ReadOnlySpan<byte> data) => _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => _key.Dispose();
}
