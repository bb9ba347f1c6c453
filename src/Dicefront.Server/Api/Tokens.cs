using System.Security.Cryptography;
using System.Text;

namespace Dicefront.Server.Api;

/// <summary>Random bearer secrets; only their SHA-256 is stored, so a copied database holds no usable token.</summary>
public static class Tokens
{
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewUserId() => "u" + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)).ToLowerInvariant();

    /// <summary>A document id for an added document: 20 characters of the id alphabet.</summary>
    public static string NewDocumentId() => Base64Url(RandomNumberGenerator.GetBytes(15));

    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
