using System.Globalization;

namespace Lunetra.Protocol;

// Carriers by name, each with its public tracking address, where "{takipNo}" stands for the tracking number.
// The server reads its table from the setting Cargo:Carriers; Default is what it uses without one.
public sealed class CargoCarriers
{
    public const string NumberPlaceholder = "{takipNo}";

    // Names are matched as a Turkish reader would: "yurtiçi kargo" and "YURTİÇİ KARGO" are the same carrier.
    // (Before Default, which is built with it.)
    private static readonly StringComparer NameComparer = StringComparer.Create(CultureInfo.GetCultureInfo("tr-TR"), ignoreCase: true);

    public static readonly IReadOnlyDictionary<string, string> DefaultAddresses = new Dictionary<string, string>
    {
        ["Yurtiçi Kargo"] = "https://www.yurticikargo.com/tr/online-servisler/gonderi-sorgula?code={takipNo}",
        ["Aras Kargo"] = "https://kargotakip.araskargo.com.tr/mainpage.aspx?code={takipNo}",
        ["MNG Kargo"] = "https://www.mngkargo.com.tr/gonderitakip?takipNo={takipNo}",
        ["PTT Kargo"] = "https://gonderitakip.ptt.gov.tr/Track/Verify?q={takipNo}",
        ["Sürat Kargo"] = "https://www.suratkargo.com.tr/KargoTakip/?kargotakipno={takipNo}",
        ["UPS"] = "https://www.ups.com/track?tracknum={takipNo}",
        ["DHL"] = "https://www.dhl.com/tr-tr/home/tracking.html?tracking-id={takipNo}",
    };

    public static readonly CargoCarriers Default = new(DefaultAddresses);

    private readonly Dictionary<string, string> addresses;

    public CargoCarriers(IEnumerable<KeyValuePair<string, string>> addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        this.addresses = new Dictionary<string, string>(NameComparer);
        foreach (var (name, address) in addresses)
        {
            // Only an address that names where the number goes and is a web page can become a link.
            if (name.Trim().Length > 0 && address.Contains(NumberPlaceholder, StringComparison.Ordinal)
                && Uri.TryCreate(address.Replace(NumberPlaceholder, "0", StringComparison.Ordinal), UriKind.Absolute, out var uri)
                && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            {
                this.addresses[name.Trim()] = address;
            }
        }
    }

    public IEnumerable<string> Names => addresses.Keys;

    // The tracking page of that shipment, or null for a carrier not in the table or an empty number.
    public string? TrackingLink(string? carrier, string? trackingNumber)
    {
        var number = trackingNumber?.Trim();
        if (string.IsNullOrEmpty(carrier) || string.IsNullOrEmpty(number) || !addresses.TryGetValue(carrier.Trim(), out var address))
        {
            return null;
        }

        return address.Replace(NumberPlaceholder, Uri.EscapeDataString(number), StringComparison.Ordinal);
    }
}
