using System.Globalization;
using System.Text;
using Lunetra.OrderServer.Storage;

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
        var products = new StringBuilder(catalogue.Products.Count * 160);
        foreach (var p in catalogue.Products)
        {
            products.Append(p.Id.ToString(CultureInfo.InvariantCulture)).Append('@')
                .Append(p.CategoryId.ToString(CultureInfo.InvariantCulture)).Append('@')
                .Append(p.ProductCode.ToString(CultureInfo.InvariantCulture)).Append('@')
                .Append(ListText.ProductText(p.Name)).Append('@')
                .Append(ListText.ProductText(p.Description)).Append('@')
                .Append(ListText.Field(p.ListPrice)).Append('@')
                .Append(ListText.Field(p.Price)).Append('@')
                .Append(ListText.Field(p.State)).Append('@')
                .Append(ListText.Field(p.Picture)).Append('\n');
        }

        var campaigns = new StringBuilder();
        foreach (var c in catalogue.Campaigns)
        {
            campaigns.Append(ListText.Field(c.Id)).Append('@').Append(ListText.Field(c.Picture)).Append('\n');
        }

        var ads = new StringBuilder();
        foreach (var a in catalogue.Ads.Take(MaxAds))
        {
            ads.Append(ListText.Field(a.Id)).Append('@').Append(ListText.Field(a.Picture)).Append('@')
                .Append(ListText.Field(a.TargetLink)).Append('\n');
        }

        ads.Append('0').Append('@').Append(ListText.Field(catalogue.Closing.StartPicture)).Append('@')
            .Append(ListText.Field(catalogue.Closing.ShippingFee)).Append('\n');

        return new ListAnswers(
            new ListAnswer(Encoding.UTF8.GetBytes(products.ToString()), catalogue.Products.Count),
            new ListAnswer(Encoding.UTF8.GetBytes(campaigns.ToString()), catalogue.Campaigns.Count),
            new ListAnswer(Encoding.UTF8.GetBytes(ads.ToString()), Math.Min(catalogue.Ads.Count, MaxAds) + 1));
    }
}

public static class ListVersion
{
    public static string Of(byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        Span<byte> hash = stackalloc byte[32];
        System.Security.Cryptography.SHA256.HashData(body, hash);
        return "W/\"" + Convert.ToBase64String(hash[..18]).Replace('+', '-').Replace('/', '_') + "\"";
    }

    // If-None-Match as RFC 9110 reads it: "*" or a list of tags, compared weakly (W/ ignored on both sides).
    public static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string etag)
    {
        var tag = Opaque(etag);
        foreach (var value in ifNoneMatch)
        {
            foreach (var part in (value ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (part == "*" || Opaque(part).SequenceEqual(tag))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static ReadOnlySpan<char> Opaque(string tag) => tag.StartsWith("W/", StringComparison.Ordinal) ? tag.AsSpan(2) : tag.AsSpan();
}
