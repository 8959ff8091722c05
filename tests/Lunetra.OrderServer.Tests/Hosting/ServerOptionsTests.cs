/*
 * Exercises the loading of the server's options from configuration keys, and the settings derived
 * from them. Load builds a configuration from key and value pairs, and ServerOptions.Load either
 * returns the options or throws a ServerStartException with the text to show. The tests for bad
 * values compare that text word for word. The others pass the options on to types such as
 * ServerSettings, ClientRateLimits and TrustedProxies and compare what comes out. Ranges, defaults
 * and wordings are written out here, so changing one in the server means changing it here too.
 */
using Lunetra.OrderServer.Commands;
using Lunetra.OrderServer.Hosting;
using Lunetra.OrderServer.Security;
using Lunetra.Protocol;
using Microsoft.Extensions.Configuration;

namespace Lunetra.OrderServer.Tests.Hosting;

// Every section bound by name and checked at start: a bad value stops the start with one Turkish line that quotes it.
public sealed class ServerOptionsTests
{
    /// <summary>
    /// The in-memory collection is the configuration's one source, so the machine's environment
    /// variables and settings files can't change a result. Called without arguments it gives an
    /// empty configuration, which is how the defaults are tested.
    /// </summary>
    private static ServerOptions Load(params (string Key, string? Value)[] values) =>
        ServerOptions.Load(new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, v.Value))).Build());

    /// <summary>
    /// Rows are key, bad value and the message without its common prefix. Several sit just past a
    /// limit: hour 24 where 23 is the last, 601 seconds where 600 is. Outbox:MaxRetrySeconds of 10
    /// is refused against another option, the default RetrySeconds of 30. A decimal comma as in 0,5
    /// is refused, and so is NaN, which a double can hold but no range contains. For a proxy list
    /// the message quotes just the failing entry, and Proxy:Trusted:0 is reported under
    /// Proxy:Trusted.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "Smtp:Port", "abc", "Smtp:Port ayarı 1 ile 65535 arasında bir sayı olmalı: abc" },
        { "Smtp:Port", "70000", "Smtp:Port ayarı 1 ile 65535 arasında bir sayı olmalı: 70000" },
        { "MailSink:Port", "-1", "MailSink:Port ayarı 0 ile 65535 arasında bir sayı olmalı: -1" },
        { "MailSink:Enabled", "evet", "MailSink:Enabled ayarı true ya da false olmalı: evet" },
        { "Demo:Pictures", "1", "Demo:Pictures ayarı true ya da false olmalı: 1" },
        { "Embedded:StopWithInput", "yes", "Embedded:StopWithInput ayarı true ya da false olmalı: yes" },
        { "Pictures:CacheMegabytes", "70000", "Pictures:CacheMegabytes ayarı 0 ile 65536 arasında MB olmalı: 70000" },
        { "Outbox:RetrySeconds", "-1", "Outbox:RetrySeconds ayarı 0.01 ile 86400 arasında saniye olmalı: -1" },
        { "Outbox:MaxRetrySeconds", "10", "Outbox:MaxRetrySeconds ayarı Outbox:RetrySeconds (30) değerinden küçük olamaz: 10" },
        { "Outbox:MaxAttempts", "0", "Outbox:MaxAttempts ayarı 1 ile 1000 arasında bir sayı olmalı: 0" },
        { "Outbox:KeepSentDays", "NaN", "Outbox:KeepSentDays ayarı 0 ile 3650 arasında gün olmalı: NaN" },
        { "Limits:Connections", "0", "Limits:Connections ayarı 1 ile 2147483647 arasında bir sayı olmalı: 0" },
        { "Limits:HeadersSeconds", "0,5", "Limits:HeadersSeconds ayarı 1 ile 600 arasında saniye olmalı: 0,5" },
        { "Limits:KeepAliveSeconds", "601", "Limits:KeepAliveSeconds ayarı 1 ile 600 arasında saniye olmalı: 601" },
        { "RateLimits:musteriekle", "çok", "RateLimits:musteriekle ayarı dakikada istek sayısı olarak bir tam sayı olmalı: çok" },
        { "RateLimits:siparisekle", "-5", "RateLimits:siparisekle ayarı dakikada istek sayısı olarak bir tam sayı olmalı: -5" },
        { "Proxy:Trusted", "127.0.0.1, nginx-kutusu", "Proxy:Trusted ayarı bir adres ya da ağ olmalı: nginx-kutusu" },
        { "Proxy:Trusted:0", "10.0.0.0/33", "Proxy:Trusted ayarı bir adres ya da ağ olmalı: 10.0.0.0/33" },
        { "Alerts:WaitSeconds", "0.05", "Alerts:WaitSeconds ayarı 0.1 ile 120 arasında saniye olmalı: 0.05" },
        { "Reminders:Daily", "24", "Reminders:Daily ayarı 0 ile 23 arasında bir sayı olmalı: 24" },
        { "Reminders:Days", "yedi", "Reminders:Days ayarı 0 ile 365 arasında bir sayı olmalı: yedi" },
        { "Catalogue:PriceRounding", "99", "Catalogue:PriceRounding ayarı 90 ya da whole olmalı: 99" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_stops_the_start_with_one_line_that_names_the_key_and_quotes_the_value(string key, string value, string message)
    {
        var e = Assert.Throws<ServerStartException>(() => Load((key, value)));
        Assert.Equal("Ayar okunamadı: " + message, e.Message);
    }

    [Fact]
    public void Every_bad_value_of_a_start_is_named_at_once()
    {
        // Loading collects the faults instead of stopping at the first, so both can be mended
        // after one failed start. The exact comparison below also fixes their order and the "; "
        // between them.
        var e = Assert.Throws<ServerStartException>(() => Load(("Smtp:Port", "x"), ("Alerts:WaitSeconds", "y")));
        Assert.Equal("Ayar okunamadı: Smtp:Port ayarı 1 ile 65535 arasında bir sayı olmalı: x; Alerts:WaitSeconds ayarı 0.1 ile 120 arasında saniye olmalı: y",
            e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Nothing_set_gives_the_documented_defaults()
    {
        var o = Load();
        var settings = ServerSettings.From(o);

        Assert.Equal(ServerSettings.DefaultDataDir, settings.DataDir);
        Assert.Equal(Path.Combine(ServerSettings.DefaultDataDir, "lunetra.db"), settings.SqlitePath);
        Assert.Equal(Path.Combine(ServerSettings.DefaultDataDir, "pictures"), settings.PicturesDir);
        // 64 megabytes in bytes, 67108864; the 64L makes the whole product a long.
        Assert.Equal(64L * 1024 * 1024, settings.PictureCacheBytes);
        Assert.True(settings.DemoData && settings.DemoPictures);
        Assert.Equal((true, 2587), (o.MailSink.Enabled, o.MailSink.Port));
        Assert.Equal(587, o.Smtp.Resolve(null).Port);
        Assert.Equal((768, 20.0, 10.0), (ConnectionLimits.From(o.Limits, null, null).Connections, o.Limits.KeepAliveSeconds, o.Limits.HeadersSeconds));
        Assert.Equal((30.0, 3600.0, 12, 600.0, 10.0, 30.0),
            (o.Outbox.RetrySeconds, o.Outbox.MaxRetrySeconds, o.Outbox.MaxAttempts, o.Outbox.LeaseSeconds, o.Outbox.PollSeconds, o.Outbox.KeepSentDays));
        Assert.Equal(TimeSpan.FromSeconds(25), o.Alerts.Wait);
        Assert.Equal((null, 7), (o.Reminders.Daily, o.Reminders.Days));
        Assert.Equal(PriceRule.Ninety, o.Catalogue.Rounding);
        // Without a configured proxy the result is null, not an empty list, so users of it must
        // handle null.
        Assert.Null(TrustedProxies.From(o.Proxy));
        // Same, not Equal: without a Cargo section the shared default instance itself is handed
        // back.
        Assert.Same(CargoCarriers.Default, o.Cargo.ToCarriers());
        Assert.Null(o.Owner.Email);
        Assert.False(o.Embedded.Enabled || o.Embedded.StopWithInput);
        var limits = new ClientRateLimits(o.RateLimits);
        // The whole table is compared, so a command added to the default limits or taken out of
        // them has to be changed here too.
        Assert.Equal(new Dictionary<string, int>
        {
            ["musteriekle"] = 20,
            ["siparisekle"] = 60,
            ["hesapsil"] = 20,
            ["siparislerim"] = 60,
            ["siparisdegisiklikleri"] = 120,
            ["reklam-rapor"] = 300,
        }, limits.PerMinute);
    }

    [Fact]
    public void Given_values_are_read_blank_ones_count_as_unset_and_both_forms_of_the_proxy_list_are_taken()
    {
        // The blank Smtp:Port falls back to 587 and the blank RateLimits:hesapsil to 20, while the
        // 0 of siparisekle is a real value and stays. " Whole " shows that the price rule is read
        // without regard to case or outer spaces.
        var o = Load(("DataDir", "/srv/lunetra"), ("Storage:Postgres", "Host=db"), ("Pictures:Dir", " "), ("Smtp:Port", ""), ("Smtp:Host", "posta.example.com"),
            ("RateLimits:siparisekle", "0"), ("RateLimits:hesapsil", " "), ("Proxy:Trusted", "127.0.0.1, 10.0.0.0/8"), ("Catalogue:PriceRounding", " Whole "),
            ("Cargo:Carriers:Aras", " https://kargo.example.com/{takipNo} "), ("Owner:Email", "ayse@example.com"), ("Alerts:WaitSeconds", "0.5"));
        var settings = ServerSettings.From(o);

        Assert.Equal("/srv/lunetra", settings.DataDir);
        // Holds with a PostgreSQL connection given and a picture folder that is blank, so unset.
        Assert.True(settings.PicturesInDatabase);
        Assert.Equal(("posta.example.com", 587), (o.Smtp.Resolve(null).Host, o.Smtp.Resolve(null).Port));
        var limits = new ClientRateLimits(o.RateLimits);
        Assert.Equal((0, 20), (limits.PerMinute["siparisekle"], limits.PerMinute["hesapsil"]));
        // A bare address becomes a network of one host: /32 for IPv4 and, in the next check, /128
        // for IPv6.
        Assert.Equal(["127.0.0.1/32", "10.0.0.0/8"], TrustedProxies.From(o.Proxy)!.Networks.Select(n => n.ToString()));
        Assert.Equal(["127.0.0.1/32", "::1/128"],
            TrustedProxies.From(Load(("Proxy:Trusted:0", "127.0.0.1"), ("Proxy:Trusted:1", "::1")).Proxy)!.Networks.Select(n => n.ToString()));
        Assert.Equal(PriceRule.Whole, o.Catalogue.Rounding);
        Assert.Equal("https://kargo.example.com/K1", o.Cargo.ToCarriers().TrackingLink("Aras", "K1"));
        Assert.Equal("ayse@example.com", o.Owner.Email);
        Assert.Equal(TimeSpan.FromMilliseconds(500), o.Alerts.Wait);
    }
}
