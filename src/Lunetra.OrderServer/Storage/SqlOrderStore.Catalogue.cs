/*
 * Edits the shop catalogue in a database, and lists and undoes those edits. A single edit hands
 * EditAsync a callback that reads the stored rows and returns a RowChange; EditAsync compares the
 * two sides, writes them through WriteRowsAsync and records them as JSON. Bulk prices skip the row
 * objects but store a record of the same form, so UndoCatalogueChangeAsync and Describe can decode
 * either. Undo swaps the two sides and writes them the same way. BeforeCatalogueReplaceAsync has
 * to run before the rows are read, and CatalogueChanged is raised once WriteAsync has returned.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Lunetra.OrderServer.Storage;

// The catalogue's rows as the owner's device changes them one by one. Every change writes its rows and one change
// record in the same transaction; the record keeps the rows before and after (as text by column), which is what
// an undo puts back, after checking that the rows still hold what the change wrote.
public abstract partial class SqlOrderStore : ICatalogueStore
{
    /// <summary>
    /// ReadProduct reads these columns by ordinal, so a change of order here needs the same change
    /// there.
    /// </summary>
    private const string ProductColumns =
        "id, category_id, product_code, name, description, list_price, price, state, picture, on_sale, lifetime_days";

    /// <summary>
    /// Kind of the record that an undo itself leaves. UndoCatalogueChangeAsync refuses records of
    /// this kind, so an undo can't be undone in turn.
    /// </summary>
    private const string UndoKind = "kataloggerial";

    // A spreadsheet load replaces the catalogue whole; its record says what changed and is not undone.
    public const string LoadKind = "katalogyukle";

    /// <summary>
    /// Ordinals follow ProductColumns. The two Convert calls accept whichever numeric type the
    /// provider returns; on_sale counts as true for any non-zero number, and a NULL lifetime_days
    /// stays null.
    /// </summary>
    private static Product ReadProduct(DbDataReader r) =>
        new(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
            r.GetString(8), Convert.ToInt64(r.GetValue(9), CultureInfo.InvariantCulture) != 0,
            r.IsDBNull(10) ? null : Convert.ToInt32(r.GetValue(10), CultureInfo.InvariantCulture));

    // The tables an owner's change may touch, with their key and columns: the only names ever put into these
    // statements, so no request can name another.
    private sealed record Shape(string Table, string Key, string[] Columns, string[] Integers)
    {
        /// <summary>
        /// Decides whether a column's text is parsed back to a number when it becomes a parameter,
        /// and whether ReadRow reads it as a number.
        /// </summary>
        public bool IsInteger(string column) => Integers.Contains(column);
    }

    /// <summary>
    /// Changed rows are deleted and inserted again from these columns, so a table column left out
    /// here would lose its value on the next save. Columns also fixes the order in which ReadRow
    /// reads its ordinals.
    /// </summary>
    private static readonly Shape ProductShape = new("products", "id",
        ["id", "position", "category_id", "product_code", "name", "description", "list_price", "price", "state", "picture", "on_sale", "lifetime_days"],
        ["id", "position", "category_id", "product_code", "on_sale", "lifetime_days"]);

    /// <summary>
    /// The key is position rather than id, so rows that share an id can still be told apart when
    /// one of them is replaced or restored.
    /// </summary>
    private static readonly Shape CampaignShape = new("campaigns", "position", ["position", "id", "picture"], ["position"]);

    private static readonly Shape AdShape = new("ads", "position", ["position", "id", "picture", "target_link"], ["position"]);

    private static readonly Shape SettingShape = new("shop_settings", "name", ["name", "value"], []);

    /// <summary>
    /// Looked up by table name with Single, both for new changes and for decoded records. A table
    /// missing here makes writing, undoing and listing its changes throw.
    /// </summary>
    private static readonly Shape[] Shapes = [ProductShape, CampaignShape, AdShape, SettingShape];

    // The columns as the lists and the import name them, for the change records' text.
    private static readonly Dictionary<string, string> FieldNames = new(StringComparer.Ordinal)
    {
        ["category_id"] = "kategoriID",
        ["product_code"] = "urunID",
        ["name"] = "urunisim",
        ["description"] = "urunaciklama",
        ["list_price"] = "urunilkfiyat",
        ["price"] = "urunfiyat",
        ["state"] = "urundurum",
        ["picture"] = "resim",
        ["on_sale"] = "satista",
        ["lifetime_days"] = "omurGun",
        ["target_link"] = "hedeflink",
        ["value"] = "değer",
    };

    // One row by column; integers and NULL as text, so that a record compares and restores rows exactly.
    private sealed class Row : SortedDictionary<string, string?>
    {
        /// <summary>
        /// Ordinal order makes the columns come out in the same sequence each time a row is
        /// encoded, whatever order they were set in; EncodePrices relies on that sequence.
        /// </summary>
        public Row()
            : base(StringComparer.Ordinal)
        {
        }

        /// <summary>
        /// Copies the values, so changing the new row leaves the source row, often the Before side,
        /// as it was.
        /// </summary>
        public Row(IDictionary<string, string?> values)
            : base(values, StringComparer.Ordinal)
        {
        }

        /// <summary>
        /// One-way test: this row may have more columns than the other. {id 5, name X, price 10}
        /// holds {id 5, price 10}, but not the reverse. A null in the other row matches only a
        /// column that is present here with null. Equality therefore takes a call in each
        /// direction.
        /// </summary>
        public bool Holds(Row other) => other.All(c => TryGetValue(c.Key, out var v) && v == c.Value);
    }

    // What a change did to one table. Partial: the rows hold only their key and the columns changed (bulk prices),
    // so undoing it writes those columns back; otherwise the rows are whole, and a row missing on one side was
    // added or deleted.
    private sealed record RowChange(string Table, bool Partial, List<Row> Before, List<Row> After);

    /// <summary>
    /// Adds the product when its code is not stored, otherwise changes the rows carrying that code.
    /// Several rows may share one code: without an id all of them get the new values, with an id
    /// only that row does.
    /// </summary>
    public Task<CatalogueEditResult> SaveProductAsync(ProductSave save, string device, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(save);
        var p = save.Product;
        return EditAsync(ServerCommands.SaveProduct, p.ProductCode.ToString(CultureInfo.InvariantCulture), device, async (connection, transaction) =>
        {
            var stored = await ReadRowsAsync(connection, transaction, ProductShape, "product_code = @v ORDER BY position, id", p.ProductCode)
                .ConfigureAwait(false);
            if (save.IdGiven)
            {
                // An id that already belongs to a product with another code is refused before
                // anything else, since writing it would replace that other product's row.
                var taken = await ReadRowsAsync(connection, transaction, ProductShape, "id = @v", p.Id).ConfigureAwait(false);
                if (taken.Count > 0 && taken[0]["product_code"] != Text(p.ProductCode))
                {
                    return Refusal("id", $"'id' {p.Id.ToString(CultureInfo.InvariantCulture)} başka bir ürünün ({taken[0]["product_code"]})");
                }

                if (stored.Count > 0)
                {
                    // Narrows the change to the row the id names. If code 700 is stored under ids
                    // 4 and 9, id 9 changes only that row, while a free id such as 12 is refused
                    // rather than adding a third row.
                    stored = stored.Where(r => r["id"] == Text(p.Id)).ToList();
                    if (stored.Count == 0)
                    {
                        return Refusal("id", $"'id' {p.Id.ToString(CultureInfo.InvariantCulture)} bu ürünün değil; boş bırakın ya da ürünün id'sini yazın");
                    }
                }
            }

            var after = new List<Row>();
            if (stored.Count == 0)
            {
                // Reached only when the code is new. A given id has passed the check above, so it
                // is either free or absent; otherwise the next number after the highest id is
                // used.
                var id = save.IdGiven ? p.Id : await NextAsync(connection, transaction, "id").ConfigureAwait(false);
                var position = await NextAsync(connection, transaction, "position").ConfigureAwait(false);
                // A new product has no stored values to keep, so on_sale defaults to true and
                // lifetime_days to null when the request leaves them out.
                after.Add(ProductRow(p with { Id = id, OnSale = save.OnSale ?? true, LifetimeDays = save.LifetimeGiven ? p.LifetimeDays : null }, position));
            }
            else
            {
                foreach (var row in stored)
                {
                    // Starts from a copy, so id, position and product_code carry over, and the
                    // stored row stays intact as the Before side of the record.
                    var changed = new Row(row)
                    {
                        ["category_id"] = Text(p.CategoryId),
                        ["name"] = p.Name,
                        ["description"] = p.Description,
                        ["list_price"] = p.ListPrice,
                        ["price"] = p.Price,
                        ["state"] = p.State,
                        ["picture"] = p.Picture,
                    };
                    // Null means the request did not mention the flag, and the stored value stays.
                    if (save.OnSale is { } onSale)
                    {
                        changed["on_sale"] = onSale ? "1" : "0";
                    }

                    // The separate flag tells "not mentioned" from "cleared": when it is set, a
                    // null LifetimeDays overwrites the stored number with NULL.
                    if (save.LifetimeGiven)
                    {
                        changed["lifetime_days"] = p.LifetimeDays is { } days ? Text(days) : null;
                    }

                    after.Add(changed);
                }
            }

            return new RowChange(ProductShape.Table, false, stored, after);
        }, cancellationToken);
    }

    /// <summary>
    /// Deletes every row with the code, not just the first. An empty After side is what marks the
    /// rows as deleted, both for WriteRowsAsync and for a later undo.
    /// </summary>
    public Task<CatalogueEditResult> DeleteProductAsync(int productCode, string device, CancellationToken cancellationToken) =>
        EditAsync(ServerCommands.DeleteProduct, Text(productCode), device, async (connection, transaction) =>
        {
            var stored = await ReadRowsAsync(connection, transaction, ProductShape, "product_code = @v ORDER BY position, id", productCode)
                .ConfigureAwait(false);
            return stored.Count == 0
                ? Refusal("urunID", $"'urunID' {Text(productCode)} olan ürün yok")
                : new RowChange(ProductShape.Table, false, stored, []);
        }, cancellationToken);

    public Task<CatalogueEditResult> SaveCampaignAsync(Campaign campaign, string device, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(campaign);
        return EditAsync(ServerCommands.SaveCampaign, campaign.Id, device, async (connection, transaction) =>
        {
            var stored = await ReadRowsAsync(connection, transaction, CampaignShape, "id = @v ORDER BY position", campaign.Id).ConfigureAwait(false);
            // A new campaign goes to the end of the list, one past the highest position.
            if (stored.Count == 0)
            {
                var position = await NextAsync(connection, transaction, "position", CampaignShape.Table).ConfigureAwait(false);
                return new RowChange(CampaignShape.Table, false, [],
                    [new Row { ["position"] = Text(position), ["id"] = campaign.Id, ["picture"] = campaign.Picture }]);
            }

            // Replaces only the picture of the first row by position. Position stays the same, so
            // the campaign keeps its place in the list.
            return new RowChange(CampaignShape.Table, false, [stored[0]], [new Row(stored[0]) { ["picture"] = campaign.Picture }]);
        }, cancellationToken);
    }

    public Task<CatalogueEditResult> DeleteCampaignAsync(string id, string device, CancellationToken cancellationToken) =>
        EditAsync(ServerCommands.DeleteCampaign, id, device, async (connection, transaction) =>
        {
            var stored = await ReadRowsAsync(connection, transaction, CampaignShape, "id = @v ORDER BY position", id).ConfigureAwait(false);
            return stored.Count == 0 ? Refusal("id", $"'id' {id} olan kampanya yok") : new RowChange(CampaignShape.Table, false, stored, []);
        }, cancellationToken);

    /// <summary>
    /// Slot 0 is not an ad: it stores the picture and the link argument as two shop settings. Slots
    /// from 1 up count the ads in order of position, not by their id or position value.
    /// </summary>
    public Task<CatalogueEditResult> SaveAdAsync(int slot, string picture, string link, string device, CancellationToken cancellationToken) =>
        EditAsync(ServerCommands.SaveAd, Text(slot), device, async (connection, transaction) =>
        {
            if (slot == 0)
            {
                // Sorted by name because EditAsync compares the two sides pair by pair, and the
                // After rows below are in that order too. If one setting is not stored yet, the
                // counts differ, the change is written, and an undo removes the added row again.
                var settings = await ReadRowsAsync(connection, transaction, SettingShape, "name IN ('start_picture', 'shipping_fee') ORDER BY name", null)
                    .ConfigureAwait(false);
                return new RowChange(SettingShape.Table, false, settings,
                    [new Row { ["name"] = "shipping_fee", ["value"] = link }, new Row { ["name"] = "start_picture", ["value"] = picture }]);
            }

            var ads = await ReadRowsAsync(connection, transaction, AdShape, "1 = 1 ORDER BY position", null).ConfigureAwait(false);
            // With ads at positions 10, 20 and 30, slot 2 is ads[1], the row at position 20. Slot
            // 4 lies past the end, so it adds a row at position 31 with id "4".
            if (slot <= ads.Count)
            {
                var row = ads[slot - 1];
                return new RowChange(AdShape.Table, false, [row], [new Row(row) { ["picture"] = picture, ["target_link"] = link }]);
            }

            var position = await NextAsync(connection, transaction, "position", AdShape.Table).ConfigureAwait(false);
            return new RowChange(AdShape.Table, false, [],
                [new Row { ["position"] = Text(position), ["id"] = Text(slot), ["picture"] = picture, ["target_link"] = link }]);
        }, cancellationToken);

    /// <summary>
    /// Reads on its own connection with no transaction, so prices may change after it returns.
    /// ChangePricesAsync reads them again inside its transaction instead of taking this result.
    /// </summary>
    public async Task<IReadOnlyList<PricedProduct>> ReadPricesAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await ReadPricesAsync(connection, null, null, cancellationToken).ConfigureAwait(false);
    }

    private Task<IReadOnlyList<PricedProduct>> ReadPricesAsync(DbConnection connection, DbTransaction? transaction, int? categoryId,
        CancellationToken cancellationToken) =>
        dialect.ReadPricesAsync(connection, transaction, categoryId, cancellationToken);

    // Set-based: one narrow read, one UPDATE of every price, one change record written straight from the plan; no
    // per-row statement and no row objects of the generic change path.
    public async Task<PriceChangeResult> ChangePricesAsync(int? categoryId, Func<IReadOnlyList<PricedProduct>, PricePlan> plan, string device,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var done = await WriteAsync(async (connection, transaction) =>
        {
            // Comes before the read so that the plan is worked out from prices that no other
            // catalogue writer changes before the update.
            await BeforeCatalogueReplaceAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
            var products = await ReadPricesAsync(connection, transaction, categoryId, cancellationToken).ConfigureAwait(false);
            // The caller's plan runs inside the open transaction, on the prices just read. It
            // decides the new prices or refuses; a refusal returns before any write.
            var planned = plan(products);
            if (planned.Refusal is { } refusal)
            {
                return new PriceChangeResult(refusal, []);
            }

            // Prices are compared as text. An empty plan passes this test as well, so it ends here
            // with change id 0 and no record. If even one price differs, the whole plan is written
            // and recorded, including its unchanged prices.
            if (planned.Changes.All(c => c.OldPrice == c.NewPrice))
            {
                return new PriceChangeResult(new CatalogueEditResult(0), planned.Changes);
            }

            if (categoryId is { } chosen)
            {
                await UpdateCategoryPricesAsync(connection, transaction, chosen, planned.Changes, cancellationToken).ConfigureAwait(false);
            }
            else
            {
                await UpdatePricesAsync(connection, transaction, [.. planned.Changes.Select(c => (c.Id, c.NewPrice))], cancellationToken)
                    .ConfigureAwait(false);
            }

            // Both sides are encoded from the plan itself, so the old prices need no second read.
            // The record's id becomes the change id that an undo later names.
            var id = await RecordAsync(connection, transaction, ServerCommands.BulkPrice, planned.Subject, device,
                EncodePrices(planned.Changes, before: true), EncodePrices(planned.Changes, before: false), cancellationToken).ConfigureAwait(false);
            return new PriceChangeResult(new CatalogueEditResult(id), planned.Changes);
        }, cancellationToken).ConfigureAwait(false);
        // Id 0 means nothing was written, so listeners are not told to refresh. The event is
        // raised outside the callback, and not at all if WriteAsync throws.
        if (done.Result.ChangeId > 0)
        {
            CatalogueChanged?.Invoke();
        }

        return done;
    }

    /// <summary>
    /// Undoes one change if it is the newest one of its kind not yet undone and its rows are still
    /// as it left them. The undo is stored as a record of its own, and the old record then points
    /// to it.
    /// </summary>
    public async Task<CatalogueEditResult> UndoCatalogueChangeAsync(long changeId, string device, CancellationToken cancellationToken)
    {
        var result = await WriteAsync(async (connection, transaction) =>
        {
            await BeforeCatalogueReplaceAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
            var records = await QueryAsync(connection,
                "SELECT kind, before_value, after_value, undone_by FROM catalogue_changes WHERE id = @id",
                r => (Kind: r.GetString(0), Before: r.GetString(1), After: r.GetString(2), Undone: !r.IsDBNull(3)), cancellationToken, transaction,
                ("id", changeId)).ConfigureAwait(false);
            if (records.Count == 0)
            {
                return CatalogueEditResult.Refuse("degisiklikID", "böyle bir değişiklik kaydı yok");
            }

            var record = records[0];
            if (record.Kind is UndoKind or LoadKind || record.Undone)
            {
                return CatalogueEditResult.Refuse("degisiklikID", record.Undone ? "bu değişiklik zaten geri alındı"
                    : record.Kind == LoadKind ? "bir katalog yüklemesi geri alınamaz" : "bir geri alma geri alınamaz");
            }

            // Within one kind, changes are undone newest first: with 11, 14 and 17 open, only 17
            // passes, then 14. Changes of other kinds don't count here; the row check below
            // catches those that touched the same rows. The record itself matches this query, so
            // MAX is not NULL.
            var last = await ScalarAsync(connection, transaction, "SELECT MAX(id) FROM catalogue_changes WHERE kind = @k AND undone_by IS NULL",
                cancellationToken, ("k", record.Kind)).ConfigureAwait(false);
            if (Convert.ToInt64(last, CultureInfo.InvariantCulture) != changeId)
            {
                return CatalogueEditResult.Refuse("degisiklikID", "yalnızca bu türün son değişikliği geri alınabilir");
            }

            var done = Decode(record.Before, record.After);
            var shape = Shapes.Single(s => s.Table == done.Table);
            // A partial change is checked on the columns it wrote alone (the shape's own names, never the record's).
            var written = shape with { Columns = [.. shape.Columns.Where(c => c == shape.Key || done.After.Any(r => r.ContainsKey(c)))] };
            // A partial change may cover a large part of the table, so it is read with one query
            // and indexed by key. A whole-row change usually has few rows and looks up each key
            // separately.
            var current = done.Partial
                ? (await ReadRowsAsync(connection, transaction, written, "1 = 1", null).ConfigureAwait(false)).ToDictionary(r => r[shape.Key]!, StringComparer.Ordinal)
                : await ReadRowsAsync(connection, transaction, shape, done.Before.Concat(done.After).Select(r => r[shape.Key]!).Distinct().ToList())
                    .ConfigureAwait(false);
            var afterKeys = done.After.Select(r => r[shape.Key]).ToHashSet();
            // Two conditions: each row the change wrote must still hold those values, and each row
            // it deleted must still be missing. If product id 5 was deleted and a new product has
            // since taken id 5, putting the old row back would overwrite it, so the undo is
            // refused. Partial changes delete nothing and skip the second condition.
            var unchanged = done.After.All(a => current.TryGetValue(a[shape.Key]!, out var now) && now.Holds(a))
                && (done.Partial || done.Before.All(b => afterKeys.Contains(b[shape.Key]) || !current.ContainsKey(b[shape.Key]!)));
            if (!unchanged)
            {
                return CatalogueEditResult.Refuse("degisiklikID", "kayıtlar o değişiklikten sonra yeniden değişti; geri alınamaz");
            }

            // Swapping the sides turns an added row into a deletion, a deleted row into an
            // insertion, and a changed row back into its old values.
            var undo = done with { Before = done.After, After = done.Before };
            await WriteRowsAsync(connection, transaction, undo, cancellationToken).ConfigureAwait(false);
            // The undo's record has to exist first, since its id is what goes into undone_by.
            // Setting that column blocks a second undo and lets the previous change of the same
            // kind become the newest open one.
            var id = await RecordAsync(connection, transaction, UndoKind, Text(changeId), device, undo, cancellationToken).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "UPDATE catalogue_changes SET undone_by = @by WHERE id = @id", cancellationToken,
                ("by", id), ("id", changeId)).ConfigureAwait(false);
            return new CatalogueEditResult(id);
        }, cancellationToken).ConfigureAwait(false);
        if (!result.Refused)
        {
            CatalogueChanged?.Invoke();
        }

        return result;
    }

    /// <summary>
    /// Newest first. The description is built from the stored rows on each call, so a change to
    /// Describe or FieldNames also shows in old records.
    /// </summary>
    public async Task<IReadOnlyList<CatalogueChangeRecord>> ListCatalogueChangesAsync(int limit, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await QueryAsync(connection,
            "SELECT id, changed_at, device_id, kind, subject, before_value, after_value, undone_by FROM catalogue_changes ORDER BY id DESC LIMIT @n",
            r => new CatalogueChangeRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                Describe(Decode(r.GetString(5), r.GetString(6))), r.IsDBNull(7) ? null : r.GetInt64(7)),
            cancellationToken, ("n", limit)).ConfigureAwait(false);
    }

    public async Task<long> LoadCatalogueAsync(Catalogue catalogue, string summary, string device, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var id = await WriteAsync(async (connection, transaction) =>
        {
            await WriteCatalogueAsync(connection, transaction, catalogue, [], cancellationToken).ConfigureAwait(false);
            // The summary is kept as the record's subject, and both row lists are empty. A table
            // from Shapes is still needed, because listing decodes this record too and Describe
            // looks its shape up.
            return await RecordAsync(connection, transaction, LoadKind, summary, device, new RowChange(ProductShape.Table, false, [], []), cancellationToken)
                .ConfigureAwait(false);
        }, cancellationToken).ConfigureAwait(false);
        CatalogueChanged?.Invoke();
        return id;
    }

    /// <summary>
    /// Stores a picture without a change record, so it does not appear in the change list and can't
    /// be undone there. The returned true only gives WriteAsync a result.
    /// </summary>
    public async Task StorePictureAsync(string folder, string name, byte[] content, CancellationToken cancellationToken)
    {
        await WriteAsync(async (connection, transaction) =>
        {
            await WritePicturesAsync(connection, transaction, [new PictureUpload(folder, name, () => content)], cancellationToken).ConfigureAwait(false);
            return true;
        }, cancellationToken).ConfigureAwait(false);
        CatalogueChanged?.Invoke();
    }

    // A refusal found while reading, carried out of the transaction, which then writes nothing.
    private sealed class Refused(string field, string message) : Exception(message)
    {
        public string Field { get; } = field;
    }

    /// <summary>
    /// Throws and never returns; the RowChange return type lets it stand in a return or a
    /// conditional expression inside a callback. EditAsync turns the exception into a refused
    /// result.
    /// </summary>
    private static RowChange Refusal(string field, string message) => throw new Refused(field, message);

    /// <summary>
    /// Common path of the single edits. The callback only reads and describes the change; writing
    /// and recording happen here, so a refusal leaves nothing half done.
    /// </summary>
    private async Task<CatalogueEditResult> EditAsync(string kind, string subject, string device,
        Func<DbConnection, DbTransaction, Task<RowChange>> change, CancellationToken cancellationToken)
    {
        var result = await WriteAsync(async (connection, transaction) =>
        {
            // One catalogue writer at a time on a database shared by several servers.
            await BeforeCatalogueReplaceAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
            RowChange rows;
            try
            {
                rows = await change(connection, transaction).ConfigureAwait(false);
            }
            catch (Refused refused)
            {
                // Caught inside the WriteAsync callback, so a refusal comes back as a normal
                // result. Other exceptions pass through to WriteAsync.
                return CatalogueEditResult.Refuse(refused.Field, refused.Message);
            }

            // Rows are paired by index, and Holds in both directions means equal columns and
            // values. Saving a product with the values it already has gives id 0 and leaves no
            // record to undo. Callbacks must return both sides in the same order, or equal rows
            // would count as changed.
            if (rows.Before.Count == rows.After.Count && rows.Before.Zip(rows.After).All(p => p.First.Holds(p.Second) && p.Second.Holds(p.First)))
            {
                return new CatalogueEditResult(0);
            }

            await WriteRowsAsync(connection, transaction, rows, cancellationToken).ConfigureAwait(false);
            return new CatalogueEditResult(await RecordAsync(connection, transaction, kind, subject, device, rows, cancellationToken).ConfigureAwait(false));
        }, cancellationToken).ConfigureAwait(false);
        if (result.ChangeId > 0)
        {
            CatalogueChanged?.Invoke();
        }

        return result;
    }

    private Task<long> RecordAsync(DbConnection connection, DbTransaction transaction, string kind, string subject, string device, RowChange rows,
        CancellationToken cancellationToken)
    {
        var (before, after) = Encode(rows);
        return RecordAsync(connection, transaction, kind, subject, device, before, after, cancellationToken);
    }

    /// <summary>
    /// Takes text that is already encoded, so ChangePricesAsync can record a change without
    /// building Row objects.
    /// </summary>
    private async Task<long> RecordAsync(DbConnection connection, DbTransaction transaction, string kind, string subject, string device, string before,
        string after, CancellationToken cancellationToken)
    {
        // The server's local time in a fixed format; the invariant culture keeps digits and
        // separators the same on every host.
        var at = Time.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        // RETURNING hands back the new id in the same statement, so no second query has to find
        // it.
        var id = await ScalarAsync(connection, transaction,
            "INSERT INTO catalogue_changes (device_id, changed_at, kind, subject, before_value, after_value) " +
            "VALUES (@device, @at, @kind, @subject, @before, @after) RETURNING id",
            cancellationToken, ("device", device), ("at", at), ("kind", kind), ("subject", subject), ("before", before), ("after", after))
            .ConfigureAwait(false);
        return Convert.ToInt64(id, CultureInfo.InvariantCulture);
    }

    private Task UpdatePricesAsync(DbConnection connection, DbTransaction transaction, IReadOnlyList<(int Id, string Price)> prices,
        CancellationToken cancellationToken) =>
        dialect.UpdatePricesAsync(connection, transaction, prices, cancellationToken);

    private Task UpdateCategoryPricesAsync(DbConnection connection, DbTransaction transaction, int categoryId, IReadOnlyList<PriceChange> changes,
        CancellationToken cancellationToken) =>
        dialect.UpdateCategoryPricesAsync(connection, transaction, categoryId, changes, cancellationToken);

    private async Task WriteRowsAsync(DbConnection connection, DbTransaction transaction, RowChange rows, CancellationToken cancellationToken)
    {
        var shape = Shapes.Single(s => s.Table == rows.Table);
        if (rows.Partial)
        {
            // Partial rows must hold id and price; these are the only columns written back. Other
            // columns keep what they have now.
            await UpdatePricesAsync(connection, transaction,
                [.. rows.After.Select(r => (int.Parse(r["id"]!, CultureInfo.InvariantCulture), r["price"]!))], cancellationToken).ConfigureAwait(false);
            return;
        }

        // Deletes the keys of both sides before inserting any After row, which covers adding,
        // changing and deleting alike. With keys 4 and 9 before and only 9 after, both are deleted
        // and 9 is inserted again.
        foreach (var key in rows.Before.Concat(rows.After).Select(r => r[shape.Key]!).Distinct())
        {
            await ExecuteAsync(connection, transaction, $"DELETE FROM {shape.Table} WHERE {shape.Key} = @k", cancellationToken,
                ("k", Value(shape, shape.Key, key))).ConfigureAwait(false);
        }

        var insert = $"INSERT INTO {shape.Table} ({string.Join(", ", shape.Columns)}) VALUES ({string.Join(", ", shape.Columns.Select(c => "@" + c))})";
        foreach (var row in rows.After)
        {
            // A column missing from a whole row is written as NULL, so After rows must carry every
            // column that should keep its value.
            await ExecuteAsync(connection, transaction, insert, cancellationToken,
                [.. shape.Columns.Select(c => (c, Value(shape, c, row.GetValueOrDefault(c))))]).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Gives the parameter the type of its column: row text becomes an int for integer columns, and
    /// null becomes DBNull. Non-numeric text in an integer column throws.
    /// </summary>
    private static object Value(Shape shape, string column, string? text) =>
        text is null ? DBNull.Value : shape.IsInteger(column) ? int.Parse(text, CultureInfo.InvariantCulture) : text;

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private async Task<int> NextAsync(DbConnection connection, DbTransaction transaction, string column, string table = "products")
    {
        // Column and table are this file's own constants.
        var max = await ScalarAsync(connection, transaction, $"SELECT COALESCE(MAX({column}), 0) FROM {table}", CancellationToken.None)
            .ConfigureAwait(false);
        // An empty table gives 0 + 1 = 1, and a highest value of 41 gives 42. A number can come
        // back after the row with the highest one is deleted, which is one reason undo checks that
        // deleted keys are still free.
        return Convert.ToInt32(max, CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>
    /// Must fill every column of ProductShape, in the same text form ReadRow produces, such as "1"
    /// or "0" for on_sale. Any difference would make an undo see the row as changed.
    /// </summary>
    private static Row ProductRow(Product p, int position) => new()
    {
        ["id"] = Text(p.Id),
        ["position"] = Text(position),
        ["category_id"] = Text(p.CategoryId),
        ["product_code"] = Text(p.ProductCode),
        ["name"] = p.Name,
        ["description"] = p.Description,
        ["list_price"] = p.ListPrice,
        ["price"] = p.Price,
        ["state"] = p.State,
        ["picture"] = p.Picture,
        ["on_sale"] = p.OnSale ? "1" : "0",
        ["lifetime_days"] = p.LifetimeDays is { } d ? Text(d) : null,
    };

    // where is this file's own text with at most one parameter, @v.
    private static async Task<List<Row>> ReadRowsAsync(DbConnection connection, DbTransaction transaction, Shape shape, string where, object? value)
    {
        var sql = $"SELECT {string.Join(", ", shape.Columns)} FROM {shape.Table} WHERE {where}";
        var rows = await QueryAsync(connection, sql, r => ReadRow(r, shape), CancellationToken.None, transaction,
            value is null ? [] : [("v", value)]).ConfigureAwait(false);
        return [.. rows];
    }

    /// <summary>
    /// Keys without a row are left out of the result; undo takes a missing entry to mean that the
    /// row no longer exists.
    /// </summary>
    private static async Task<Dictionary<string, Row>> ReadRowsAsync(DbConnection connection, DbTransaction transaction, Shape shape, List<string> keys)
    {
        var found = new Dictionary<string, Row>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            foreach (var row in await ReadRowsAsync(connection, transaction, shape, shape.Key + " = @v", Value(shape, shape.Key, key)).ConfigureAwait(false))
            {
                found[key] = row;
            }
        }

        return found;
    }

    private static Row ReadRow(DbDataReader r, Shape shape)
    {
        var row = new Row();
        for (var i = 0; i < shape.Columns.Length; i++)
        {
            // Going through Int64 gives the same text for a number whatever integer type the
            // provider returns, so rows read at different times compare equal.
            row[shape.Columns[i]] = r.IsDBNull(i) ? null
                : shape.IsInteger(shape.Columns[i]) ? Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)
                : r.GetString(i);
        }

        return row;
    }

    private static (string Before, string After) Encode(RowChange rows) => (Encode(rows.Table, rows.Partial, rows.Before), Encode(rows.Table, rows.Partial, rows.After));

    // The shape StoredSide reads, written straight: a bulk change keeps tens of thousands of rows.
    private static string Encode(string table, bool partial, List<Row> rows)
    {
        // The size is only a starting estimate; the buffer grows when the rows need more.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 + (rows.Count * 40));
        // The buffer may be read only after this block: disposing the writer flushes what it still
        // holds, and without that the end of the JSON would be missing.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(nameof(StoredSide.Table), table);
            json.WriteBoolean(nameof(StoredSide.Partial), partial);
            json.WriteStartArray(nameof(StoredSide.Rows));
            foreach (var row in rows)
            {
                json.WriteStartObject();
                foreach (var (column, value) in row)
                {
                    if (value is null)
                    {
                        // Null is written out rather than skipped, so the decoded row still has
                        // the column and an undo can restore the NULL.
                        json.WriteNull(column);
                    }
                    else
                    {
                        json.WriteString(column, value);
                    }
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // A bulk change's side exactly as Encode writes its partial rows (columns in ordinal order: id, price).
    private static string EncodePrices(IReadOnlyList<PriceChange> changes, bool before)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(64 + (changes.Count * 32));
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(nameof(StoredSide.Table), ProductShape.Table);
            json.WriteBoolean(nameof(StoredSide.Partial), true);
            json.WriteStartArray(nameof(StoredSide.Rows));
            // Eleven characters fit the longest int, "-2147483648", so TryFormat succeeds for any
            // id. The span is allocated once, outside the loop, so the stack does not grow with
            // the number of prices.
            Span<char> digits = stackalloc char[11];
            foreach (var c in changes)
            {
                json.WriteStartObject();
                c.Id.TryFormat(digits, out var written, provider: CultureInfo.InvariantCulture);
                // The id is written as a JSON string because the stored rows decode to text
                // values; a JSON number would not deserialize.
                json.WriteString("id", digits[..written]);
                json.WriteString("price", before ? c.OldPrice : c.NewPrice);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Table and Partial are taken from the before side; Encode writes the same values to both.
    /// Copying into Row restores the ordinal column order.
    /// </summary>
    private static RowChange Decode(string before, string after)
    {
        var b = JsonSerializer.Deserialize<StoredSide>(before)!;
        var a = JsonSerializer.Deserialize<StoredSide>(after)!;
        return new RowChange(b.Table, b.Partial, [.. b.Rows.Select(r => new Row(r))], [.. a.Rows.Select(r => new Row(r))]);
    }

    /// <summary>
    /// The property names are also the names in the stored JSON. Renaming one would make existing
    /// records unreadable for listing and undo.
    /// </summary>
    private sealed record StoredSide(string Table, bool Partial, List<Dictionary<string, string?>> Rows);

    // Before → after of every field that changed, row by row, as the lists name the fields; a bulk change says how
    // many products and shows the first few.
    private static string Describe(RowChange rows)
    {
        var shape = Shapes.Single(s => s.Table == rows.Table);
        // Rows are matched by key rather than by index, so a key must not occur twice on one side;
        // ToDictionary would throw.
        var before = rows.Before.ToDictionary(r => r[shape.Key]!, StringComparer.Ordinal);
        var after = rows.After.ToDictionary(r => r[shape.Key]!, StringComparer.Ordinal);
        var text = new StringBuilder();
        if (rows.Partial)
        {
            text.Append(CultureInfo.InvariantCulture, $"{rows.After.Count} ürün: ");
        }

        var shown = 0;
        // Keys of the Before side come first, then those that only After has, so added rows are
        // described last.
        foreach (var key in before.Keys.Concat(after.Keys).Distinct())
        {
            // The fourth key of a bulk change adds the ellipsis and ends the list; the count at
            // the front still covers all of its rows.
            if (rows.Partial && ++shown > 3)
            {
                text.Append("; …");
                break;
            }

            var was = before.GetValueOrDefault(key);
            var now = after.GetValueOrDefault(key);
            var parts = new List<string>();
            // Columns without an entry in FieldNames, such as id and position, are left out of the
            // text.
            foreach (var column in shape.Columns.Where(c => FieldNames.ContainsKey(c)))
            {
                var from = was?.GetValueOrDefault(column);
                var to = now?.GetValueOrDefault(column);
                // A partial row says nothing about columns it does not hold, so these are passed
                // over.
                if (rows.Partial && (now is null || !now.ContainsKey(column)))
                {
                    continue;
                }

                if (from != to)
                {
                    parts.Add($"{FieldNames[column]}: {from ?? ""} → {to ?? ""}");
                }
            }

            // Leaves out a row that is on both sides without a visible difference, such as the
            // start picture when only the shipping fee changed. Added and deleted rows are kept
            // even with no parts.
            if (parts.Count == 0 && was is not null && now is not null)
            {
                continue;
            }

            var name = shape == SettingShape ? key : null;
            var label = rows.Partial ? $"id {key} " : was is null ? "eklendi; " : now is null ? "silindi; " : "";
            // No separator directly after the count, which ends in ": ". Two repriced products
            // give "2 ürün: id 4 urunfiyat: 10 → 12; id 9 urunfiyat: 20 → 24".
            if (text.Length > 0 && !text.ToString().EndsWith(": ", StringComparison.Ordinal))
            {
                text.Append("; ");
            }

            text.Append(name is null ? label : name + " ").Append(string.Join("; ", parts));
        }

        return Commands.ListText.Field(text.ToString());
    }
}
