using System.Security.Cryptography;
using ViDizurevoz.PatchManagement;

namespace ViDizurevoz.App.Tests;

/// <summary>A public key in the settings that is not one the check can use refuses every download, with its reason.</summary>
public sealed class SignatureKeyTests
{
    /// <summary>A P-256 key under an object identifier of a curve this platform does not know.</summary>
    public const string UnknownCurve =
        "MFkwEwYHKoZIzj0CAQYIKoZIzj0DBQcDQgAEiSu+j+GXyiir14gYsUJ2wtDDtmrbluIuiF0Bd2QFsQ09GfjB/R2yoz/MdNSFJkRACSN12pICOdDtCWRJ11wCzw==";

    public static TheoryData<string, string> Keys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var rsa = RSA.Create(2048);
        return new()
        {
            // The genuine key with junk after it: the import stopped at the key's end and took it.
            {
                Convert.ToBase64String([.. p256.ExportSubjectPublicKeyInfo(), .. "junk"u8]),
                "4 bytes past its end"
            },
            { UnknownCurve, "not a base64 P-256 public key" },
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "384-bit" },
            {
                Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()),
                "not a base64 P-256 public key"
            },
            { "not base64 at all", "not a base64 P-256 public key" },
        };
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_that_is_not_a_usable_curve_key_refuses_downloads_by_name(
        string key,
        string reason
    )
    {
        byte[] content = [1, 2, 3];
        byte[] signature = new byte[64];

        var problem = ContentSignature.Verify(content, signature, "files_info", key);

        Assert.NotNull(problem);
        Assert.StartsWith("files_info: ", problem);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_key_with_bytes_after_it_accepts_not_even_its_own_signature()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        byte[] content = [1, 2, 3];
        byte[] signature = ContentSignature.Sign(content, key.ExportPkcs8PrivateKey());
        byte[] info = key.ExportSubjectPublicKeyInfo();

        Assert.Null(
            ContentSignature.Verify(content, signature, "files_info", Convert.ToBase64String(info))
        );
        Assert.NotNull(
            ContentSignature.Verify(
                content,
                signature,
                "files_info",
                Convert.ToBase64String([.. info, 0])
            )
        );
    }
}
