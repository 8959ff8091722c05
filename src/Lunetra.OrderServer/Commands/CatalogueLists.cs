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
    // Read without the lock on every request: the build and the version it was made for, swapped as one.
    private volatile Built? current;
    private volatile int version;

    private sealed record Built(Task<ListAnswers> Answers, int Version);

    public CatalogueLists(IOrderStore store)
    {
        this.store = store;
        store.CatalogueChanged += Invalidate;
    }

    public Task<ListAnswers> GetAsync()
    {
        // Every list request, 304s included, comes here: the usual case takes no lock.
        if (Usable(current) is { } ready)
        {
            return ready;
        }

        lock (gate)
        {
            if (Usable(current) is { } built)
            {
                return built;
            }

            var answers = Task.Run(BuildAsync);
            current = new Built(answers, version);
            return answers;
        }
    }

    // A build started before the latest change is never handed out after it.
    private Task<ListAnswers>? Usable(Built? built) =>
        built is { Answers: { IsFaulted: false, IsCanceled: false } answers } && built.Version == version ? answers : null;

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
            if (!p.OnSale)
            {
                continue;
            }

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

    // If-None-Match as RFC 9110 reads it: "*" or a list of tags, compared weakly (W/ ignored on both sides); a tag that
    // does not parse matches nothing.
    public static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string etag)
    {
        ArgumentNullException.ThrowIfNull(etag);
        var tag = Opaque(etag);
        foreach (var value in ifNoneMatch)
        {
            // Read in place: every repeat start of every app asks this three times.
            foreach (var range in value.AsSpan().Split(','))
            {
                var part = value.AsSpan()[range].Trim();
                if (part is "*" || (part.Length > 0 && Opaque(part).SequenceEqual(tag)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static ReadOnlySpan<char> Opaque(ReadOnlySpan<char> tag) => tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag;
}
