using System.Globalization;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// Reads a new order from the form. Every problem is named so the log says what was wrong.
public static class OrderForm
{
    public const string DateFormat = Rows.DateFormat;
    public const int MaxLines = 1000;

    // The app's request keys are 32 letters and digits; other clients get some room, not unbounded text.
    public const int MinRequestKey = 16;
    public const int MaxRequestKey = 64;

    private static readonly string[] TextFields =
        [FormFields.Date, FormFields.PaymentMethod, FormFields.OrderNumber, FormFields.SenderName, FormFields.Total, FormFields.SenderPhone, FormFields.SenderAddress];

    public static bool TryRead(IFormCollection form, DateTime now, out NewOrder? order, out string problem)
    {
        ArgumentNullException.ThrowIfNull(form);
        order = null;
        foreach (var name in TextFields)
        {
            if (!form.TryGetValue(name, out var value) || value.Count != 1)
            {
                problem = name + " missing";
                return false;
            }
        }

        if (!TryReadNumbers(form[FormFields.ProductIds], minimum: 0, out var products, out problem, FormFields.ProductIds)
            || !TryReadNumbers(form[FormFields.Quantities], minimum: 1, out var quantities, out problem, FormFields.Quantities))
        {
            return false;
        }

        if (products.Count != quantities.Count)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"urunlerid has {products.Count} entries, urunleradet {quantities.Count}");
            return false;
        }

        if (!TryReadRequestKey(form, out var requestKey))
        {
            problem = "istekNo is not " + MinRequestKey.ToString(CultureInfo.InvariantCulture) + " to "
                + MaxRequestKey.ToString(CultureInfo.InvariantCulture) + " letters and digits";
            return false;
        }

        // The app writes the date itself; a date it did not write that way is replaced by ours,
        // since the order inbox cuts the day from the first ten characters.
        var date = form[FormFields.Date].ToString();
        problem = "";
        if (!DateTime.TryParseExact(date, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            date = now.ToString(DateFormat, CultureInfo.InvariantCulture);
            problem = "tarih not in " + DateFormat + ", server time used";
        }

        // An order without a usable customer number is still an order; it only stays out of "siparislerim".
        var customer = form[FormFields.CustomerId].ToString();
        if (customer.Length > 0 && !CommandEndpoint.IsCustomerId(customer))
        {
            customer = "";
            problem = problem.Length == 0 ? "malformed musteriID not kept" : problem + "; malformed musteriID not kept";
        }

        var status = form[FormFields.Status].ToString();
        if (status.Length > 0 && status != OrderStates.New)
        {
            problem = (problem.Length == 0 ? "" : problem + "; ") + "siparisDurum " + CommandEndpoint.Printable(status) + " not kept, stored as 0";
        }

        order = new NewOrder(
            date,
            ListText.Field(form[FormFields.PaymentMethod]),
            ListText.Field(form[FormFields.OrderNumber]),
            ListText.Field(form[FormFields.SenderName]),
            ListText.Field(form[FormFields.Total]),
            ListText.Field(form[FormFields.SenderPhone]),
            ListText.Field(form[FormFields.SenderAddress]),
            // A new order is new, whatever the client says: only the owner moves it on.
            OrderStates.New,
            products.Zip(quantities, (p, q) => new OrderLine(p, q)).ToList(),
            customer)
        {
            RequestKey = requestKey,
        };
        return true;
    }

    // Absent or empty: a client without request keys, whose every send is a new order.
    private static bool TryReadRequestKey(IFormCollection form, out string? key)
    {
        key = null;
        if (!form.TryGetValue(FormFields.RequestKey, out var value) || value.Count == 0 || (value.Count == 1 && value[0] is null or ""))
        {
            return true;
        }

        var text = value.Count == 1 ? value[0]! : "";
        if (text.Length is < MinRequestKey or > MaxRequestKey || !text.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }

        key = text;
        return true;
    }

    // "12@7@": whole numbers, each followed by "@".
    private static bool TryReadNumbers(string? text, int minimum, out List<int> numbers, out string problem, string field)
    {
        numbers = [];
        if (string.IsNullOrEmpty(text))
        {
            problem = field + " empty";
            return false;
        }

        if (!text.EndsWith(Rows.FieldSeparator))
        {
            problem = field + " not ended by @";
            return false;
        }

        var pieces = text[..^1].Split(Rows.FieldSeparator);
        if (pieces.Length > MaxLines)
        {
            problem = field + " has too many entries";
            return false;
        }

        foreach (var piece in pieces)
        {
            if (!int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < minimum)
            {
                problem = field + " holds an entry that is not a whole number of at least " + minimum.ToString(CultureInfo.InvariantCulture);
                return false;
            }

            numbers.Add(number);
        }

        problem = "";
        return true;
    }
}
