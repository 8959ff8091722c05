using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Lunetra.OrderServer.Security;

// Checks the owner's server key from an "Authorization: Bearer" header. Both sides are hashed first,
// so the comparison takes the same time whatever the length or content of the guess.
public sealed class OwnerKey
{
    private const string Scheme = "Bearer ";
    private readonly byte[]? expectedHash;

    public OwnerKey(string? serverKey)
    {
        expectedHash = string.IsNullOrEmpty(serverKey) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(serverKey));
    }

    public bool IsOwner(StringValues authorization)
    {
        if (expectedHash is null || authorization.Count != 1)
        {
            return false;
        }

        var header = authorization[0];
        if (header is null || !header.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(header[Scheme.Length..].Trim()));
        return CryptographicOperations.FixedTimeEquals(presented, expectedHash);
    }

    public static string NewKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
}
