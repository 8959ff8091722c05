/*
 * Plans and answers one bulk price change sent as form fields. HandleAsync takes one of two paths:
 * a preview reads the prices and runs Plan on them, while an apply hands Plan to the store as a
 * callback, so both work out prices by the same code. Plan checks the fields, picks the products
 * and rounds each new price; its first refusal drops the whole plan. Both paths end in one row per
 * product and a closing row, or in a refusal sent by CatalogueCommands.AnswerAsync.
 */
using System.Globalization;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Storage;
using Lunetra.Protocol;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// toplufiyat: the selling prices of a category, or of the products a search finds, raised or lowered by a
// percentage or an amount and rounded by the shop's rule; a preview changes nothing.
public static class BulkPrices
{
    public static async Task HandleAsync(HttpContext context, Func<string, string?> field, ICatalogueStore store, CatalogueOptions options,
        string device, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(options);
        IReadOnlyList<PriceChange> changes;
        long changeId = 0;
        // Only "1" makes a preview; a missing field or another value goes on to the path that
        // writes.
        if ((field(FormFields.Preview) ?? "").Trim() == "1")
        {
            var (planned, _, refusal) = Plan(field, await store.ReadPricesAsync(CancellationToken.None).ConfigureAwait(false), options.Rounding);
            if (refusal is not null)
            {
                await CatalogueCommands.AnswerAsync(context, log, ServerCommands.BulkPrice, refusal).ConfigureAwait(false);
                return;
            }

            changes = planned;
        }
        else
        {
            // Planned inside the write, from the rows as they stand there; an apply that names its preview is refused
            // when that plan is no longer what the preview showed, before anything is written.
            var previewed = field(FormFields.Previewed);
            // The category goes to the store beside the callback, and is null when it is no
            // integer or a search is given too. With category "12" and no search it is 12; with
            // "12" and a search it is null, and Plan then refuses the pair, so the field checks
            // stay in Plan alone.
            var category = int.TryParse((field(FormFields.CategoryId) ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var c)
                && string.IsNullOrWhiteSpace(field(FormFields.Search)) ? c : (int?)null;
            var done = await store.ChangePricesAsync(category, products =>
            {
                var (planned, subject, refusal) = Plan(field, products, options.Rounding);
                // A blank digest skips this comparison, so an apply without a preview goes
                // through. The digest covers code, old price and new price, so a product that
                // joined or left the selection counts as a difference as much as a changed price
                // does.
                if (refusal is null && !string.IsNullOrWhiteSpace(previewed)
                    && !PricePreview.Matches(previewed, PricePreview.Digest(planned, c => (c.ProductCode, c.OldPrice, c.NewPrice))))
                {
                    refusal = CatalogueEditResult.Refuse(FormFields.Price, "fiyatlar bu arada değişti; önizlemeyi yenileyin");
                }

                // The refusal travels inside the plan, since the callback cannot answer the
                // request itself; HandleAsync answers after the store has returned.
                return new PricePlan(planned, subject, refusal);
            }, device, CancellationToken.None).ConfigureAwait(false);
            if (done.Result.Refused)
            {
                await CatalogueCommands.AnswerAsync(context, log, ServerCommands.BulkPrice, done.Result).ConfigureAwait(false);
                return;
            }

            (changes, changeId) = (done.Changes, done.Result.ChangeId);
        }

        var rows = new RowWriter(changes.Count * 24);
        foreach (var c in changes)
        {
            rows.Field(c.ProductCode).Field(c.OldPrice).Field(c.NewPrice).EndRow();
        }

        // The change id stays 0 for a preview, so the closing row also tells the device whether a
        // record was made.
        rows.Field("SON").Field(changeId).EndRow();
        CommandEndpoint.LogCommand(log, ServerCommands.BulkPrice, changeId == 0 ? "preview" : "1", string.Create(CultureInfo.InvariantCulture,
            $"{changes.Count} products{(changeId == 0 ? "" : ", change record " + changeId.ToString(CultureInfo.InvariantCulture))}"));
        await CommandEndpoint.AnswerAsync(context, rows.ToUtf8()).ConfigureAwait(false);
    }

    // The products chosen and their new prices in list order, or the refusal that names the field at fault.
    public static (IReadOnlyList<PriceChange> Changes, string Subject, CatalogueEditResult? Refusal) Plan(Func<string, string?> field,
        IReadOnlyList<PricedProduct> products, PriceRule rule)
    {
        ArgumentNullException.ThrowIfNull(field);
        ArgumentNullException.ThrowIfNull(products);
        var category = field(FormFields.CategoryId);
        var search = field(FormFields.Search);
        var percent = field(FormFields.Percent);
        var amount = field(FormFields.Amount);
        // Equal means both given or both blank, so one comparison refuses the two wrong cases.
        if (Given(category) == Given(search))
        {
            return Refuse(FormFields.CategoryId, "ya 'kategoriID' ya da 'arama' verilmeli (ikisi birden değil)");
        }

        if (Given(percent) == Given(amount))
        {
            return Refuse(FormFields.Percent, "ya 'yuzde' ya da 'tutar' verilmeli (ikisi birden değil)");
        }

        var byField = Given(percent) ? FormFields.Percent : FormFields.Amount;
        // Zero is refused here because it would plan a change that only rounds the prices.
        if (!PriceRounding.TryReadChange(Given(percent) ? percent! : amount!, out var by) || by == 0)
        {
            return Refuse(byField, $"'{byField}' sıfırdan farklı, en çok iki ondalıklı bir sayı olmalı (örnek: 10, -7,5)");
        }

        Func<PricedProduct, bool> chosen;
        string subject;
        string chooser;
        if (Given(category))
        {
            // The rule returns the problem's text, or null when the number has been read into id.
            if (CatalogueRules.Integer(FormFields.CategoryId, category!, out var id) is { } problem)
            {
                return Refuse(FormFields.CategoryId, problem);
            }

            chosen = p => p.CategoryId == id;
            subject = "kategoriID " + id.ToString(CultureInfo.InvariantCulture);
            chooser = FormFields.CategoryId;
        }
        else
        {
            var query = search!;
            // The search runs on the name as the product lists write it, not on the stored text.
            // The query is matched as sent; only the subject gets it trimmed.
            chosen = p => ProductSearch.Matches(ListText.ProductText(p.Name), query, ProductSearch.Turkish);
            subject = "arama \"" + query.Trim() + "\"";
            chooser = FormFields.Search;
        }

        subject += "; " + byField + " " + by.ToString(CultureInfo.InvariantCulture);
        var changes = new List<PriceChange>();
        var minimum = PriceRounding.Minimum(rule);
        // A catalogue holds few distinct prices: each is worked out once and its new text shared by every product at it.
        var worked = new Dictionary<string, (string Text, decimal Raw, bool Allowed)>(StringComparer.Ordinal);
        foreach (var p in products.Where(chosen))
        {
            // The key is the stored text, compared exactly: "10" and "10,0" would be worked out
            // separately.
            if (!worked.TryGetValue(p.Price, out var next))
            {
                // One unreadable price among the chosen products refuses the whole plan; those
                // outside the selection are not read.
                if (!PriceRounding.TryRead(p.Price, out var old))
                {
                    return Refuse(FormFields.Price, $"ürün {p.ProductCode.ToString(CultureInfo.InvariantCulture)}: 'urunfiyat' okunamıyor: \"{p.Price}\"");
                }

                // At a price of 40, a percentage of -7.5 gives 40 * 0.925 = 37, and an amount of
                // -7.5 gives 32.5. The shop's rounding comes after this, on the raw result.
                var raw = byField == FormFields.Percent ? old * (1 + (by / 100m)) : old + by;
                var price = PriceRounding.Round(raw, rule);
                var text = PriceRounding.Write(price);
                // The minimum is held against the rounded price, and the written text must pass
                // the catalogue's own price check as well.
                next = (text, raw, price >= minimum && CataloguePrice.IsPrice(text));
                worked.Add(p.Price, next);
            }

            if (!next.Allowed)
            {
                // The message shows the raw result to two decimals, before the shop's rounding: 5
                // with an amount of -7.5 is reported as -2.5.
                return Refuse(byField, $"ürün {p.ProductCode.ToString(CultureInfo.InvariantCulture)} için fiyat {PriceRounding.Write(Math.Round(next.Raw, 2))} olur; " +
                    $"fiyat en az {PriceRounding.Write(minimum)} olmalı");
            }

            // A product whose price comes out the same is kept in the plan too, so the count is of
            // products chosen, not of prices that differ.
            changes.Add(new PriceChange(p.Id, p.ProductCode, p.Price, next.Text));
        }

        // An empty selection is blamed on the field that made it, category or search, rather than
        // on the percentage or amount.
        return changes.Count == 0 ? Refuse(chooser, "bu seçimle hiçbir ürün bulunamadı") : (changes, subject, null);
    }

    private static bool Given(string? text) => !string.IsNullOrWhiteSpace(text);

    private static (IReadOnlyList<PriceChange>, string, CatalogueEditResult?) Refuse(string field, string message) =>
        ([], "", CatalogueEditResult.Refuse(field, message));
}
