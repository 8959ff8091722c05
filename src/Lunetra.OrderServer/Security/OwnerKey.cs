using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Lunetra.OrderServer.Security;

// Checks the owner's server key from an "Authorization: Bearer" header. Both sides are hashed first,
// so the comparison takes the same time whatever the length or content of the guess. The key's own hash is made
// at the first owner's request: a server that only serves the shop never loads the system's crypto library.
public sealed class OwnerKey
{
    private const string Scheme = "Bearer ";
    private readonly Lazy<byte[]>? expectedHash;

    public OwnerKey(string? serverKey)
    {
        expectedHash = string.IsNullOrEmpty(serverKey) ? null : new Lazy<byte[]>(() => SHA256.HashData(Encoding.UTF8.GetBytes(serverKey)));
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
        return CryptographicOperations.FixedTimeEquals(presented, expectedHash.Value);
    }

    public static string NewKey() => OwnerSecrets.NewServerKey();
}
