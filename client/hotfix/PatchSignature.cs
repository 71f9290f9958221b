using System.Security.Cryptography;

namespace Mendrake.Core;

/// <summary>
/// Checks the detached signature that stands beside every patch: ECDSA over P-256 with SHA-256, 64 bytes (r then s).
/// Only the public key lives in the client; the patch maker holds the private one.
/// </summary>
public sealed class PatchSignature
{
    public const string Extension = ".sig";

    readonly byte[]? m_PublicKey;

    /// <summary>Refuses every patch: what a client without a configured key uses.</summary>
    public static readonly PatchSignature RefuseAll = new();

    PatchSignature() { }

    /// <param name="publicKey">The public key as a SubjectPublicKeyInfo, in base64 as the settings hold it.</param>
    public PatchSignature(string publicKey)
    {
        try
        {
            m_PublicKey = Convert.FromBase64String(publicKey);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(m_PublicKey, out int read);
            // The import reads one structure and stops: bytes after it would pass unread.
            if (read != m_PublicKey.Length)
                throw new CryptographicException(
                    $"{m_PublicKey.Length - read} bytes past the end of the key"
                );
            if (key.KeySize != 256)
                throw new CryptographicException($"a {key.KeySize}-bit key, not P-256");
        }
        catch (Exception e)
            when (e is FormatException or CryptographicException or NotSupportedException)
        {
            throw new ArgumentException(
                "the hot-fix public key is not a base64 P-256 public key: " + e.Message,
                e
            );
        }
    }

    /// <summary>Fails, naming <paramref name="source"/>, unless <paramref name="signature"/> signs <paramref name="content"/>.</summary>
    public void Check(byte[] content, byte[]? signature, string source)
    {
        if (m_PublicKey == null)
            throw new PatchSignatureException(
                source + ": no hot-fix public key is configured, so no patch is accepted"
            );
        if (signature == null)
            throw new PatchSignatureException(source + ": the patch is not signed");
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(m_PublicKey, out _);
        if (!key.VerifyData(content, signature, HashAlgorithmName.SHA256))
            throw new PatchSignatureException(source + ": the signature does not match the patch");
    }

    /// <summary>The signature beside a file, or null when there is none.</summary>
    public static byte[]? Beside(string path)
    {
        string sig = path + Extension;
        if (!File.Exists(sig))
            return null;
        // Anything longer than a signature is not one; it is not read whole.
        return new FileInfo(sig).Length > 256 ? [] : File.ReadAllBytes(sig);
    }

    /// <summary>Signs with a private key in PKCS#8 form; the patch maker's side.</summary>
    public static byte[] Sign(byte[] content, byte[] privateKey)
    {
        using var key = ECDsa.Create();
        key.ImportPkcs8PrivateKey(privateKey, out _);
        return key.SignData(content, HashAlgorithmName.SHA256);
    }
}

/// <summary>A patch that is unsigned or whose signature does not match; it is refused.</summary>
public sealed class PatchSignatureException(string message) : Exception(message);
