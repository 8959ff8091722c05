using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// The longest text each form field may hold, in characters: what the app can send (its inputs take 200
// characters) with room to spare, so that nobody can store more. A field not named here gets Default;
// a new command's fields are checked without further work and may be named here with a tighter limit.
// No field may hold a NUL, which PostgreSQL cannot store.
public static class FieldLimits
{
    public const int Default = 200;

    public static readonly IReadOnlyDictionary<string, int> MaxLength = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["komut"] = 64,
        ["musAdSoyad"] = 200,
        ["musEmail"] = 200,
        ["musTelefon"] = 200,
        ["musAdres"] = 200,
        ["musteriID"] = 128,
        ["tarih"] = 32,
        ["odemeSekli"] = 64,
        ["siparisNo"] = 64,
        ["gonAdSoyad"] = 200,
        ["toplamFiyat"] = 64,
        ["gonTelefon"] = 200,
        ["gonAdres"] = 200,
        ["siparisDurum"] = 64,
        ["siparisID"] = 16,
        // Up to MaxLines numbers of at most ten digits, each followed by "@".
        ["urunlerid"] = OrderForm.MaxLines * 11,
        ["urunleradet"] = OrderForm.MaxLines * 11,
    };

    // The first field that breaks its limit, with why, or null when every field is within its limit.
    public static string? Problem(IFormCollection form)
    {
        ArgumentNullException.ThrowIfNull(form);
        foreach (var (name, values) in form)
        {
            var limit = MaxLength.GetValueOrDefault(name, Default);
            foreach (var value in values)
            {
                if (value is null)
                {
                    continue;
                }

                if (value.Length > limit)
                {
                    return CommandEndpoint.Printable(name) + " longer than " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters";
                }

                if (value.Contains('\0', StringComparison.Ordinal))
                {
                    return CommandEndpoint.Printable(name) + " holds a NUL";
                }
            }
        }

        return null;
    }
}
