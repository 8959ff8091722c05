using System.Globalization;
using System.Text;
using Lunetra.OrderServer.Storage;
using Microsoft.Net.Http.Headers;

namespace Lunetra.OrderServer.Commands;

// Body is the plain answer; Gzip and Brotli hold the same bytes compressed, where that pays off.
public sealed record ListAnswer(byte[] Body, int Rows)
{
    // The list's version, taken from its bytes: it changes with every change of this list and is the same on
    // every server that serves the same catalogue. Weak, because the compressed forms share it.
    public string ETag { get; } = ListVersion.Of(Body);

    public byte[]? Gzip { get; init; }

    public byte[]? Brotli { get; init; }
}

public sealed record ListAnswers(ListAnswer Products, ListAnswer Campaigns, ListAnswer Ads);

// The three list answers, encoded once and served from memory until the catalogue changes.
public sealed class CatalogueLists
{
    // The app has three ad picture slots; more rows would push the closing row out of its place.
    public const int MaxAds = 3;

    private readonly IOrderStore store;
    private readonly Lock gate = new();
    private Task<ListAnswers>? current;
    private int currentVersion = -1;
    private int version;

    public CatalogueLists(IOrderStore store)
    {
        this.store = store;
        store.CatalogueChanged += Invalidate;
    }

    public Task<ListAnswers> GetAsync()
    {
        lock (gate)
        {
            // A build started before the latest change is never handed out after it.
            if (current is { IsFaulted: false, IsCanceled: false } && currentVersion == version)
            {
                return current;
            }

            currentVersion = version;
            current = Task.Run(BuildAsync);
            return current;
        }
    }

    private void Invalidate()
    {
        lock (gate)
        {
            version++;
        }
    }

    // Compressed in the same build, so the compressed forms always belong to the plain bytes beside them.
    private async Task<ListAnswers> BuildAsync() =>
        ListCompression.Compress(Encode(await store.ReadCatalogueAsync(CancellationToken.None).ConfigureAwait(false)));

    public static ListAnswers Encode(Catalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        var products = new RowWriter(catalogue.Products.Count * 160);
        foreach (var p in catalogue.Products)
        {
            products.Field(p.Id).Field(p.CategoryId).Field(p.ProductCode).Field(ListText.ProductText(p.Name))
                .Field(ListText.ProductText(p.Description)).Field(p.ListPrice).Field(p.Price).Field(p.State).Field(p.Picture).EndRow();
        }

        var campaigns = new RowWriter();
        foreach (var c in catalogue.Campaigns)
        {
            campaigns.Field(c.Id).Field(c.Picture).EndRow();
        }

        var ads = new RowWriter();
        foreach (var a in catalogue.Ads.Take(MaxAds))
        {
            ads.Field(a.Id).Field(a.Picture).Field(a.TargetLink).EndRow();
        }

        // The closing row: no ad, the start picture and the shipping fee.
        ads.Field(0).Field(catalogue.Closing.StartPicture).Field(catalogue.Closing.ShippingFee).EndRow();

        return new ListAnswers(
            new ListAnswer(products.ToUtf8(), products.Rows),
            new ListAnswer(campaigns.ToUtf8(), campaigns.Rows),
            new ListAnswer(ads.ToUtf8(), ads.Rows));
    }
}

public static class ListVersion
{
    // The tag only tells one body from the next, which the server itself made; a non-cryptographic hash does that
    // without loading the system's crypto library for a shop that never uses it.
    public static string Of(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Span<byte> hash = stackalloc byte[16];
        System.IO.Hashing.XxHash128.Hash(body, hash);
        return "W/\"" + Convert.ToBase64String(hash).TrimEnd('=').Replace('+', '-').Replace('/', '_') + "\"";
    }

    // If-None-Match as RFC 9110 reads it: "*" or a list of tags, compared weakly. Tags that do not parse match nothing.
    public static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string etag)
    {
        var tag = EntityTagHeaderValue.Parse(etag);
        return EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)
            && tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(tag, useStrongComparison: false));
    }
}
