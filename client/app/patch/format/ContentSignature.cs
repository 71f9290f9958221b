using System.Security.Cryptography;

namespace ViDizurevoz.PatchManagement;

/// <summary>
/// Checks the detached signature that the publisher writes beside each file list and the head code (NAME.sig:
/// ECDSA over P-256 with SHA-256 of the file's bytes, 64 bytes, r then s) against the public key of the framework
/// settings. Without a key nothing is accepted.
/// </summary>
public static class ContentSignature
{
    public const string Extension = ".sig";

    /// <summary>
    /// Null when <paramref name="signature"/> signs <paramref name="content"/> under <paramref name="key"/> (the
    /// setting PatchPublicKey), else why not.
    /// </summary>
    public static string? Verify(byte[]? content, byte[]? signature, string source, string? key)
    {
        if (string.IsNullOrEmpty(key))
            return source
                + ": no patch public key is configured (PatchPublicKey), so nothing downloaded is trusted";
        if (content == null)
            return source + ": nothing was downloaded";
        if (signature == null || signature.Length == 0)
            return source + ": the signature file is missing or empty";
        if (signature.Length > 256)
            return source + ": the signature file is too long to be one";
        try
        {
            using var ecdsa = ECDsa.Create();
            byte[] bytes = Convert.FromBase64String(key);
            ecdsa.ImportSubjectPublicKeyInfo(bytes, out int read);
            // The import reads one structure and stops: bytes after it would pass unread.
            if (read != bytes.Length)
                return source
                    + $": the patch public key holds {bytes.Length - read} bytes past its end (PatchPublicKey)";
            if (ecdsa.KeySize != 256)
                return source + $": the patch public key is a {ecdsa.KeySize}-bit key, not P-256";
            return ecdsa.VerifyData(content, signature, HashAlgorithmName.SHA256)
                ? null
                : source + ": the signature does not match";
        }
        catch (Exception e)
            when (e is FormatException or CryptographicException or NotSupportedException)
        {
            return source + ": the patch public key is not a base64 P-256 public key: " + e.Message;
        }
    }

    /// <summary>Signs with a private key in PKCS#8 form: the publisher's side.</summary>
    public static byte[] Sign(byte[] content, byte[] privateKey)
    {
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportPkcs8PrivateKey(privateKey, out _);
        return ecdsa.SignData(content, HashAlgorithmName.SHA256);
    }
}
