using System.Security.Cryptography;
using System.Text;
using VxEngine;

namespace VxGame.Quillet.Core;

/// <summary>
/// The secret of one run of the developer tools. Every door they open (the inspection socket, the local HTTP
/// service) asks for it, and a console server the client connects to must prove it holds it. It is written to a file
/// in the persistent folder that only this user may read, where the desktop tool and the console read it; it is never
/// logged or shown.
/// </summary>
public static class ToolToken
{
    /// <summary>The token file's name in the persistent data folder.</summary>
    public const string FileName = "devtools.token";

    /// <summary>The longest token text a peer may present; anything longer is refused unread.</summary>
    public const int MaxPresentedBytes = 256;

    static string? s_Current;

    /// <summary>The token of this run; null until <see cref="Issue"/> (and then nothing is let in).</summary>
    public static string? Current => s_Current;

    /// <summary>Where the token of a run with the current persistent folder is written.</summary>
    public static string FilePath => Path.Combine(App.PersistentDataPath, FileName);

    /// <summary>
    /// Makes this run's token (32 bytes of the system's cryptographic generator, as hex) and writes it, readable by
    /// this user only, beside the file and then over it, so that no reader ever sees half a token or a file that was
    /// open to others for a moment.
    /// </summary>
    public static string Issue()
    {
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A fresh name that did not exist: creating it never follows a link someone left there.
        var temporary = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var file = new FileStream(temporary, options))
                file.Write(Encoding.ASCII.GetBytes(token));
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
        s_Current = token;
        return token;
    }

    /// <summary>Whether <paramref name="presented"/> is this run's token, compared in constant time.</summary>
    public static bool Matches(ReadOnlySpan<byte> presented)
    {
        var current = s_Current;
        if (current == null || presented.Length > MaxPresentedBytes)
            return false;
        return CryptographicOperations.FixedTimeEquals(presented, Encoding.ASCII.GetBytes(current));
    }

    /// <summary>Whether the text <paramref name="presented"/> is this run's token.</summary>
    public static bool Matches(string? presented) =>
        presented != null
        && presented.Length <= MaxPresentedBytes
        && Matches(Encoding.UTF8.GetBytes(presented));

    /// <summary>
    /// The answer to <paramref name="challenge"/> that proves a peer holds the token without sending it: HMAC-SHA256
    /// keyed with the token's text over the challenge's text, as lower-case hex.
    /// </summary>
    public static string Proof(string token, string challenge) =>
        Convert.ToHexStringLower(
            HMACSHA256.HashData(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(challenge))
        );

    /// <summary>Whether <paramref name="proof"/> answers <paramref name="challenge"/> for this run's token.</summary>
    public static bool IsProof(string challenge, string? proof)
    {
        var current = s_Current;
        if (current == null || proof == null || proof.Length > MaxPresentedBytes)
            return false;
        return CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Proof(current, challenge)),
            Encoding.UTF8.GetBytes(proof)
        );
    }

    /// <summary>A new random challenge text.</summary>
    public static string NewChallenge() =>
        Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>Forgets this run's token and removes its file when it still holds it.</summary>
    public static void Revoke()
    {
        var current = s_Current;
        s_Current = null;
        if (current == null)
            return;
        try
        {
            var path = FilePath;
            if (File.Exists(path) && File.ReadAllText(path) == current)
                File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
