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
        [FormFields.Command] = 64,
        [FormFields.CustomerName] = 200,
        [FormFields.CustomerEmail] = 200,
        [FormFields.CustomerPhone] = 200,
        [FormFields.CustomerAddress] = 200,
        [FormFields.CustomerId] = 128,
        [FormFields.Date] = 32,
        [FormFields.PaymentMethod] = 64,
        [FormFields.OrderNumber] = 64,
        [FormFields.SenderName] = 200,
        [FormFields.Total] = 64,
        [FormFields.SenderPhone] = 200,
        [FormFields.SenderAddress] = 200,
        [FormFields.Status] = 64,
        [FormFields.OrderId] = 16,
        // Up to MaxLines numbers of at most ten digits, each followed by "@".
        [FormFields.ProductIds] = OrderForm.MaxLines * 11,
        [FormFields.Quantities] = OrderForm.MaxLines * 11,
        // The catalogue's texts, twice as long as the import takes them: a text just over the import's limit is
        // refused by the import's own check, which names the field.
        [FormFields.ProductName] = 400,
        [FormFields.ProductDescription] = 8000,
        [FormFields.TargetLink] = 4000,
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
