using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Lunetra.Files;

namespace Lunetra.Hosting;

// The owner's identity and server key, kept in one file in the data folder that only the user can
// read, so a second process on the same folder finds the same values.
public sealed record OwnerSecrets(string OwnerName, string OwnerCode, string ServerKey, MailSinkAccount? Smtp)
{
    public const string FileName = "owner-secrets.json";
    public const string DefaultOwnerName = "Ayşe Yıldırım";


    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    public static OwnerSecrets? TryRead(string dataDir)
    {
        try
        {
            var text = File.ReadAllText(PathIn(dataDir));
            var secrets = JsonSerializer.Deserialize(text, OwnerSecretsJson.Default.OwnerSecrets);
            return secrets is { OwnerName.Length: > 0, OwnerCode.Length: > 0, ServerKey.Length: > 0 } ? secrets : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    // Settings win over the file; what neither has is made now. Returns whether the file was new.
    public static (OwnerSecrets Secrets, bool Created) LoadOrCreate(string dataDir, string? name, string? code, string? serverKey, MailSinkAccount? smtp,
        TimeProvider? time = null)
    {
        var stored = TryRead(dataDir);
        var created = stored is null;
        if (created && File.Exists(PathIn(dataDir)))
        {
            // Keep an unreadable file aside rather than overwrite what someone may still need.
            File.Move(PathIn(dataDir), PathIn(dataDir) + "." + (time ?? TimeProvider.System).GetUtcNow().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + ".bad");
        }

        var secrets = Merge(stored, name, code, serverKey, smtp);
        if (created && !TryWrite(dataDir, secrets, overwrite: false))
        {
            // Another process made the file a moment ago: its key is the one both must use.
            stored = TryRead(dataDir);
            created = stored is null;
            secrets = Merge(stored, name, code, serverKey, smtp);
        }

        if (secrets != stored)
        {
            TryWrite(dataDir, secrets, overwrite: true);
        }

        return (secrets, created);
    }

    private static OwnerSecrets Merge(OwnerSecrets? stored, string? name, string? code, string? serverKey, MailSinkAccount? smtp) => new(
        NonEmpty(name) ?? stored?.OwnerName ?? DefaultOwnerName,
        NonEmpty(code) ?? stored?.OwnerCode ?? NewOwnerCode(),
        NonEmpty(serverKey) ?? stored?.ServerKey ?? NewServerKey(),
        smtp);

    /// <summary>A new key for the owner's commands: 32 random bytes as hex.</summary>
    public static string NewServerKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string NewOwnerCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static bool TryWrite(string dataDir, OwnerSecrets secrets, bool overwrite)
    {
        using var staged = StagedFile.Create(PathIn(dataDir));
        JsonSerializer.Serialize(staged.Stream, secrets, OwnerSecretsJson.Default.OwnerSecrets);
        return staged.Commit(overwrite);
    }
}

// Read at every start before anything else can run, so without reflection's first-use cost.
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(OwnerSecrets))]
internal sealed partial class OwnerSecretsJson : JsonSerializerContext;
