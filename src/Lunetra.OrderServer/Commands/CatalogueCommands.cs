/*
 * Carries out the owner's catalogue commands, from the key check to the answer. HandleAsync checks
 * the owner key before it touches a service, then sends the command to a helper that validates the
 * form fields and calls the store. Single edits come back as a CatalogueEditResult, which
 * AnswerAsync turns into "1" or a refusal row; the product list, bulk prices and change records
 * write rows of their own. Edits run without the request's cancellation token, the two listings
 * with it. Pictures must already be on the server when a product, campaign or ad names them.
 */
using System.Globalization;
using Lunetra.OrderServer.Import;
using Lunetra.OrderServer.Pictures;
using Lunetra.OrderServer.Security;
using Lunetra.OrderServer.Storage;
using Microsoft.AspNetCore.Http;

namespace Lunetra.OrderServer.Commands;

// The owner's commands that keep the catalogue: one product, campaign or ad at a time, prices in bulk, the change
// records and their undo. Fields are checked by the import's own rules (CatalogueRules); a refusal names the field.
public static class CatalogueCommands
{
    public const int MaxDeviceLength = 64;
    public const int MaxChangesListed = 200;

    /// <summary>
    /// A command added here needs its own branch in HandleAsync as well: whatever is left at the
    /// end there is answered with the list of change records.
    /// </summary>
    public static bool Handles(string command) => command is ServerCommands.SaveProduct or ServerCommands.DeleteProduct
        or ServerCommands.SaveCampaign or ServerCommands.DeleteCampaign or ServerCommands.SaveAd or ServerCommands.BulkPrice
        or ServerCommands.CatalogueChanges or ServerCommands.UndoCatalogueChange or ServerCommands.CatalogueProducts;

    public static async Task HandleAsync(HttpContext context, string command, IFormCollection form, OwnerKey ownerKey, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(form);
        ArgumentNullException.ThrowIfNull(ownerKey);
        // This comes first, so a request without the key learns nothing about its fields: it gets
        // a bare "0", while a refused edit gets "0" with a field and a message.
        if (!ownerKey.IsOwner(context.Request.Headers.Authorization))
        {
            CommandEndpoint.LogCommand(log, command, "0", "refused: no valid owner key");
            await CommandEndpoint.AnswerAsync(context, "0").ConfigureAwait(false);
            return;
        }

        var services = context.RequestServices;
        // Answered before the store is cast and the pictures are fetched, as the product list
        // needs only the IOrderStore.
        if (command == ServerCommands.CatalogueProducts)
        {
            await ListProductsAsync(context, services.GetRequiredService<IOrderStore>(), log).ConfigureAwait(false);
            return;
        }

        // The store itself, not a service of its own: the container would dispose it twice.
        var store = (ICatalogueStore)services.GetRequiredService<IOrderStore>();
        var pictures = services.GetRequiredService<CataloguePictures>();
        var device = Device(context);
        // A change is kept even when the device goes away meanwhile, as an order is.
        var ct = CancellationToken.None;
        // A field that was not sent is null and one sent empty is "", a difference PictureAsync
        // relies on. A name sent twice arrives joined by a comma, "5" and "7" as "5,7".
        string? Field(string name) => form.TryGetValue(name, out var value) ? value.ToString() : null;
        // Null means the command answers with rows and is handled further down; the single edits
        // give a result. An undo number may hold digits only once trimmed, so " 12 " is read as 12
        // and "-3" is refused.
        var result = command switch
        {
            ServerCommands.SaveProduct => await SaveProductAsync(Field, store, pictures, device, ct).ConfigureAwait(false),
            ServerCommands.DeleteProduct => await DeleteProductAsync(Field, store, device, ct).ConfigureAwait(false),
            ServerCommands.SaveCampaign => await SaveCampaignAsync(Field, store, pictures, device, ct).ConfigureAwait(false),
            ServerCommands.DeleteCampaign => Id(Field, FormFields.RowId, out var id) is { } problem
                ? CatalogueEditResult.Refuse(FormFields.RowId, problem)
                : await store.DeleteCampaignAsync(id, device, ct).ConfigureAwait(false),
            ServerCommands.SaveAd => await SaveAdAsync(Field, store, pictures, device, ct).ConfigureAwait(false),
            ServerCommands.UndoCatalogueChange => long.TryParse(Field(FormFields.ChangeId)?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var change)
                ? await store.UndoCatalogueChangeAsync(change, device, ct).ConfigureAwait(false)
                : CatalogueEditResult.Refuse(FormFields.ChangeId, $"'{FormFields.ChangeId}' bir değişiklik kaydının numarası olmalı"),
            _ => null,
        };
        if (result is not null)
        {
            await AnswerAsync(context, log, command, result).ConfigureAwait(false);
            return;
        }

        // Bulk prices write their own answer, because the device needs the old and new prices and
        // not just a "1".
        if (command == ServerCommands.BulkPrice)
        {
            await BulkPrices.HandleAsync(context, Field, store, services.GetRequiredService<CatalogueOptions>(), device, log).ConfigureAwait(false);
            return;
        }

        var rows = new RowWriter();
        // Only the command for the change records gets this far. It is a read, so it may stop when
        // the device goes away.
        var records = await store.ListCatalogueChangesAsync(MaxChangesListed, context.RequestAborted).ConfigureAwait(false);
        foreach (var r in records)
        {
            // Device and subject can hold free text and are made list-safe first. The last field
            // is empty as long as UndoneBy is null.
            rows.Field(r.Id).Field(r.ChangedAt).Field(ListText.Field(r.Device)).Field(r.Kind).Field(ListText.Field(r.Subject)).Field(r.Change)
                .Field(r.UndoneBy is { } by ? by.ToString(CultureInfo.InvariantCulture) : "").EndRow();
        }

        CommandEndpoint.LogCommand(log, command, "list", records.Count.ToString(CultureInfo.InvariantCulture) + " change records");
        await CommandEndpoint.AnswerAsync(context, rows.ToUtf8()).ConfigureAwait(false);
    }

    // The whole product list as the customers' list gives it, products off sale included, each with its on-sale mark
    // and lifetime; a closing row with the count tells an empty catalogue from a refusal.
    private static async Task ListProductsAsync(HttpContext context, IOrderStore store, ILogger log)
    {
        var products = (await store.ReadCatalogueAsync(context.RequestAborted).ConfigureAwait(false)).Products;
        var rows = new RowWriter(products.Count * 170 + 16);
        foreach (var p in products)
        {
            // The first nine fields stand in the order CatalogueLists.Encode gives them, and the
            // two extra ones come after; a field added there has to be added here in the same
            // place.
            rows.Field(p.Id).Field(p.CategoryId).Field(p.ProductCode).Field(ListText.ProductText(p.Name)).Field(ListText.ProductText(p.Description))
                .Field(p.ListPrice).Field(p.Price).Field(p.State).Field(p.Picture).Field(p.OnSale ? "1" : "0")
                .Field(p.LifetimeDays is { } days ? days.ToString(CultureInfo.InvariantCulture) : "").EndRow();
        }

        rows.Field("SON").Field(products.Count).EndRow();
        CommandEndpoint.LogCommand(log, ServerCommands.CatalogueProducts, "list",
            string.Create(CultureInfo.InvariantCulture, $"{products.Count} products, {products.Count(p => !p.OnSale)} off sale"));
        await CommandEndpoint.AnswerAsync(context, rows.ToUtf8()).ConfigureAwait(false);
    }

    // The device's name as the records keep it: printable, list-safe and short.
    public static string Device(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var header = context.Request.Headers[OwnerDevice.Header];
        // A header that is missing or sent more than once counts as no name, instead of several
        // values being joined into one.
        var text = header.Count == 1 ? header[0] ?? "" : "";
        var clean = new string([.. ListText.Field(text).Where(c => !char.IsControl(c))]).Trim();
        // Cut after cleaning, so dropped characters do not use up the length: 70 clean characters
        // become the first 64.
        return clean.Length > MaxDeviceLength ? clean[..MaxDeviceLength] : clean;
    }

    /// <summary>
    /// Shared by the single edits and by the refusals of BulkPrices. A refused result must carry a
    /// field and a message, since both are used without a null check.
    /// </summary>
    internal static Task AnswerAsync(HttpContext context, ILogger log, string command, CatalogueEditResult result)
    {
        if (result.Refused)
        {
            // The message can quote what the form sent, so it is made printable before it reaches
            // the log.
            CommandEndpoint.LogCommand(log, command, "0", "refused: " + result.Field + ": " + CommandEndpoint.Printable(result.Message ?? ""));
            return CommandEndpoint.AnswerAsync(context, Refusal(result.Field!, result.Message!));
        }

        // An edit that changed nothing has change id 0 and is still answered "1"; only the log
        // tells the two apart.
        CommandEndpoint.LogCommand(log, command, "1",
            result.ChangeId == 0 ? "nothing to change" : "change record " + result.ChangeId.ToString(CultureInfo.InvariantCulture));
        return CommandEndpoint.AnswerAsync(context, "1");
    }

    /// <summary>
    /// Both texts pass through ListText.Field because a message can repeat form input, and the
    /// device splits this row at the separators.
    /// </summary>
    internal static string Refusal(string field, string message) =>
        "0" + ListText.FieldSeparator + ListText.Field(field) + ListText.FieldSeparator + ListText.Field(message) + ListText.RowEnd;

    private static async Task<CatalogueEditResult> SaveProductAsync(Func<string, string?> field, ICatalogueStore store, CataloguePictures pictures,
        string device, CancellationToken ct)
    {
        var problems = new List<FieldProblem>();
        // The rules gather their problems in the list and return null when the product cannot be
        // used. Only the first problem is reported, so null must come with at least one.
        var product = CatalogueRules.Product(field, problems, allowNoId: true);
        if (product is null)
        {
            return CatalogueEditResult.Refuse(problems[0].Field, problems[0].Message);
        }

        // A null PictureFile means there is no file to look for. The check stands before the save,
        // so a missing picture leaves the catalogue as it was.
        if (product.PictureFile is { } file && !await pictures.ExistsAsync(PicturePaths.Products, file, ct).ConfigureAwait(false))
        {
            return CatalogueEditResult.Refuse(FormFields.Picture, $"resim \"{file}\" sunucuda yok; önce resmi yükleyin");
        }

        // The product's id is a plain number and cannot show whether the form gave one, so this is
        // passed to the store separately.
        var idGiven = (field(FormFields.RowId) ?? "").Trim().Length > 0;
        // The on-sale mark is null when the form left it out. The lifetime needs a flag of its
        // own, because null is already a value there: a product without a lifetime.
        return await store.SaveProductAsync(
            new ProductSave(product.Product, idGiven, product.OnSaleGiven ? product.Product.OnSale : null, product.LifetimeGiven), device, ct)
            .ConfigureAwait(false);
    }

    /// <summary>
    /// A missing product code is read as "", so the integer rule words that refusal too.
    /// </summary>
    private static async Task<CatalogueEditResult> DeleteProductAsync(Func<string, string?> field, ICatalogueStore store, string device,
        CancellationToken ct) =>
        CatalogueRules.Integer(FormFields.ProductCode, field(FormFields.ProductCode) ?? "", out var code) is { } problem
            ? CatalogueEditResult.Refuse(FormFields.ProductCode, problem)
            : await store.DeleteProductAsync(code, device, ct).ConfigureAwait(false);

    /// <summary>
    /// Returns the problem's text, or null when the id may be used. The trimmed id is set in both
    /// cases, so callers must look at the result before they use it.
    /// </summary>
    private static string? Id(Func<string, string?> field, string name, out string id)
    {
        id = (field(name) ?? "").Trim();
        return CatalogueRules.CatalogueId(name, field(name) ?? "");
    }

    private static async Task<CatalogueEditResult> SaveCampaignAsync(Func<string, string?> field, ICatalogueStore store, CataloguePictures pictures,
        string device, CancellationToken ct)
    {
        if (Id(field, FormFields.RowId, out var id) is { } problem)
        {
            return CatalogueEditResult.Refuse(FormFields.RowId, problem);
        }

        var (refusal, picture) = await PictureAsync(field, PicturePaths.Campaigns, pictures, ct).ConfigureAwait(false);
        // The store is called only when the picture brought no refusal.
        return refusal ?? await store.SaveCampaignAsync(new Campaign(id, picture), device, ct).ConfigureAwait(false);
    }

    private static async Task<CatalogueEditResult> SaveAdAsync(Func<string, string?> field, ICatalogueStore store, CataloguePictures pictures,
        string device, CancellationToken ct)
    {
        var slotText = (field(FormFields.AdSlot) ?? "").Trim();
        // Exactly one character from 0 to 3 passes, so "02" and "" are refused. The digit
        // arithmetic below depends on this: '2' - '0' gives 2.
        if (slotText is not ("0" or "1" or "2" or "3"))
        {
            return CatalogueEditResult.Refuse(FormFields.AdSlot,
                $"'{FormFields.AdSlot}' 1, 2 ya da 3 (reklamın yeri) ya da 0 (başlangıç resmi ve kargo ücreti) olmalı: \"{slotText}\"");
        }

        var slot = slotText[0] - '0';
        // The picture is checked before the link, so when both are wrong the refusal names the
        // picture.
        var (refusal, picture) = await PictureAsync(field, PicturePaths.Ads, pictures, ct).ConfigureAwait(false);
        if (refusal is not null)
        {
            return refusal;
        }

        var linkText = field(FormFields.TargetLink) ?? "";
        string link;
        // Slot 0 is the closing row of the ad list, where the link's place holds the shipping fee;
        // it must therefore read as a price. Slots 1 to 3 take a text the catalogue can store,
        // trimmed.
        if (slot == 0)
        {
            if (CatalogueRules.Price(FormFields.TargetLink, linkText, out link, "kargo ücreti ('hedeflink' alanı)") is { } fee)
            {
                return CatalogueEditResult.Refuse(FormFields.TargetLink, fee);
            }
        }
        else if (CatalogueRules.Storable(FormFields.TargetLink, linkText) is { } problem)
        {
            return CatalogueEditResult.Refuse(FormFields.TargetLink, problem);
        }
        else
        {
            link = linkText.Trim();
        }

        return await store.SaveAdAsync(slot, picture, link, device, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives either a refusal with an empty picture, or null with the name to store. The folder
    /// says where the file is looked for, campaigns or ads.
    /// </summary>
    private static async Task<(CatalogueEditResult? Refusal, string Picture)> PictureAsync(Func<string, string?> field, string folder,
        CataloguePictures pictures, CancellationToken ct)
    {
        // Only a field that was not sent is refused here; what an empty one means is left to the
        // OtherPicture rule.
        if (field(FormFields.Picture) is not { } written)
        {
            return (CatalogueEditResult.Refuse(FormFields.Picture, "'resim' yok"), "");
        }

        if (CatalogueRules.OtherPicture(written, out var name, out var file) is { } problem)
        {
            return (CatalogueEditResult.Refuse(FormFields.Picture, problem), "");
        }

        // When the rule gives no file, there is nothing to look for and the name is accepted as it
        // is.
        return file is not null && !await pictures.ExistsAsync(folder, file, ct).ConfigureAwait(false)
            ? (CatalogueEditResult.Refuse(FormFields.Picture, $"resim \"{file}\" sunucuda yok; önce resmi yükleyin"), "")
            : (null, name);
    }
}
