/*
 * Covers DesktopSettings.Load, which merges command line, environment and appsettings.json into
 * one checked object, and the two conversions the app uses, ToAppSettings and ToSmtp. Both
 * conversions take the embedded server's endpoints, or null, and fill in from them what the user
 * left unset. Bad input gives a null result and a list of errors naming the keys. The tests load
 * from a temporary folder and pass their own environment dictionary; only the shipped file is read
 * from the build output.
 */
using System.Globalization;
using Lunetra.Desktop.Configuration;

namespace Lunetra.Window.Tests.Desktop;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// Sample endpoints whose values differ from the settings defaults, such as port 5790 against
    /// 5780, so a test can tell which of the two sources a value came from.
    /// </summary>
    private static readonly ServerEndpoints Embedded = new(
        "http://127.0.0.1:5790/lunetra.php", "http://127.0.0.1:5790/", "http://127.0.0.1:5790/reklam-rapor",
        "Ayşe Yıldırım", "123456", "key-from-server",
        new SinkAccount("127.0.0.1", 2590, "lunetra@localhost", "sink-password", "/srv/sink.crt"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so an appsettings.json written by one case
    /// is not seen by the next.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lunetra-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Loads settings that are expected to be valid and puts the collected errors in the failure
    /// message. A json argument is written to the folder and stays there, so a later call in the
    /// same test without json would still read it; tests that need both load without a file first.
    /// </summary>
    private DesktopSettings Load(string[] args, Dictionary<string, string?>? env = null, string? json = null)
    {
        if (json is not null)
        {
            File.WriteAllText(Path.Combine(_dir, "appsettings.json"), json);
        }
        // An omitted environment becomes an empty dictionary and not null, so the caller's choice
        // of variables is explicit.
        var s = DesktopSettings.Load(args, _dir, out var errors, env ?? []);
        Assert.True(s is not null, string.Join("; ", errors));
        return s;
    }

    [Fact]
    public void Command_line_beats_environment_beats_appsettings()
    {
        // Each key is set in a different number of layers: SignUpPage and Culture only in the
        // file, StorePage in file and environment, Owner:Code in all three. The expected values
        // then show which layer won, ending with 333333 from the command line. A double underscore
        // in a variable name stands for the colon of the key.
        var json = """{ "Links": { "StorePage": "https://json.example/", "SignUpPage": "https://json.example/signup" }, "Culture": "en-US", "Owner": { "Code": "111111" } }""";
        var env = new Dictionary<string, string?>
        {
            ["LUNETRA__Links__StorePage"] = "https://env.example/",
            ["LUNETRA__Owner__Code"] = "222222",
            ["OTHER__Owner__Code"] = "999999",
        };
        var s = Load(["--Owner:Code=333333"], env, json).ToAppSettings(null);

        Assert.Equal("https://json.example/signup", s.SignUpPage);
        Assert.Equal("https://env.example/", s.StorePage);
        Assert.Equal("333333", s.OwnerCode);
        Assert.Equal("en-US", s.Culture);
    }

    [Fact]
    public void Without_a_server_address_the_embedded_server_supplies_addresses_owner_and_mail()
    {
        var settings = Load([]);
        Assert.True(settings.UsesEmbeddedServer);
        var app = settings.ToAppSettings(Embedded);
        var smtp = settings.ToSmtp(Embedded);

        Assert.Equal(Embedded.CommandUrl, app.OrderServerUrl);
        Assert.Equal(Embedded.ImageHost, app.ImageHost);
        Assert.Equal(Embedded.AdReportUrl, app.AdReportUrl);
        Assert.Equal(("Ayşe Yıldırım", "123456", "key-from-server"), (app.OwnerName, app.OwnerCode, app.OwnerServerKey));
        Assert.Equal(("127.0.0.1", 2590, "lunetra@localhost", "sink-password", "/srv/sink.crt"),
            (smtp.Host, smtp.Port, smtp.User, smtp.Password, smtp.TrustedCertificatePath));
        // With no AdReport:DefaultLink given, advertisement links fall back to the store page.
        Assert.Equal(app.StorePage, app.AdDefaultLink);
        Assert.Equal("tr-TR", settings.Culture.Name);
        // ServerPort is the configured port for starting the server and keeps its default,
        // although the sample endpoints carry 5790.
        Assert.Equal(5780, settings.ServerPort);
    }

    /// <summary>
    /// Naming a mail host switches off the whole sink account, not just its address: the port falls
    /// back to 587, the password to empty and the trusted certificate to null. Mixing the two
    /// sources would send the sink's password to an outside server.
    /// </summary>
    [Fact]
    public void A_configured_mail_host_never_gets_the_sink_password()
    {
        var settings = Load(["--Smtp:Host=smtp.example.com", "--Smtp:User=shop@example.com"]);
        var smtp = settings.ToSmtp(Embedded);
        Assert.Equal(("smtp.example.com", 587, "shop@example.com", "", null), (smtp.Host, smtp.Port, smtp.User, smtp.Password, smtp.TrustedCertificatePath));
    }

    /// <summary>
    /// The picture and report addresses are built from the scheme and host of the order server's
    /// address. The /api/ folder is dropped, so /api/lunetra.php leads to /reklam-rapor at the top
    /// of the host.
    /// </summary>
    [Fact]
    public void An_outside_server_gives_picture_and_report_addresses_on_its_own_host()
    {
        var settings = Load(["--OrderServer:Url=https://shop.example.com/api/lunetra.php", "--Owner:ServerKey=k"]);
        Assert.False(settings.UsesEmbeddedServer);
        var app = settings.ToAppSettings(null);
        Assert.Equal("https://shop.example.com/", app.ImageHost);
        Assert.Equal("https://shop.example.com/reklam-rapor", app.AdReportUrl);
        Assert.Equal("k", app.OwnerServerKey);
    }

    [Fact]
    public void Every_key_of_the_settings_table_reaches_the_app()
    {
        // The values differ from one another and from the defaults, so a key wired to the wrong
        // property shows up. A new setting belongs both in this list and in the assertions below.
        var settings = Load(
        [
            "--OrderServer:Url=https://s.example/x.php", "--OrderServer:ImageHost=https://img.example", "--AdReport:Url=https://r.example/f",
            "--AdReport:DefaultLink=https://d.example/", "--Owner:Name=Zeynep Ak", "--Owner:Code=654321", "--Owner:ServerKey=sk",
            "--AdNetwork:AppId=app~1", "--AdNetwork:BannerUnitId=ban/2", "--AdNetwork:InterstitialUnitId=int/3", "--AdNetwork:LoadSeconds=0.5",
            "--Links:SupportEmail=a@b.example", "--Links:StorePage=https://store.example/", "--Links:InstagramProfile=profil",
            "--Links:SignUpPage=https://signup.example/", "--Links:RefGuid=00000000-0000-0000-0000-000000000001", "--Culture=en-GB",
            "--Smtp:Host=smtp.example", "--Smtp:Port=2525", "--Smtp:User=u@example", "--Smtp:Password=pw", "--Smtp:TrustedCertificate=/c.crt",
            "--Font=/f.ttf", "--DataDir=/d", "--OrderServer:Port=6000", "--OrderServer:DataDir=/srv", "--MailSink:Port=2600", "--MailSink:Enabled=false",
        ]);
        // The embedded endpoints are passed although an outside server is configured: explicit
        // settings have to win over them. A key that was not read would let an embedded value
        // appear here.
        var a = settings.ToAppSettings(Embedded);
        var m = settings.ToSmtp(Embedded);

        // The picture host was given without a trailing slash and comes back with one, so file
        // names can be appended directly.
        Assert.Equal(
            ("https://s.example/x.php", "https://img.example/", "https://r.example/f", "https://d.example/", "Zeynep Ak", "654321", "sk"),
            (a.OrderServerUrl, a.ImageHost, a.AdReportUrl, a.AdDefaultLink, a.OwnerName, a.OwnerCode, a.OwnerServerKey));
        Assert.Equal(("app~1", "ban/2", "int/3", 0.5f), (a.AdNetworkAppId, a.AdNetworkBannerUnitId, a.AdNetworkInterstitialUnitId, a.AdNetworkLoadSeconds));
        Assert.Equal(("a@b.example", "https://store.example/", "profil", "https://signup.example/", "00000000-0000-0000-0000-000000000001", "en-GB"),
            (a.SupportEmail, a.StorePage, a.InstagramProfile, a.SignUpPage, a.RefGuid, a.Culture));
        Assert.Equal(("smtp.example", 2525, "u@example", "pw", "/c.crt"), (m.Host, m.Port, m.User, m.Password, m.TrustedCertificatePath));
        Assert.Equal(("/f.ttf", "/d", 6000, "/srv", 2600, false),
            (settings.Font, settings.DataDir, settings.ServerPort, settings.ServerDataDir, settings.MailSinkPort, settings.MailSinkEnabled));
    }

    /// <summary>
    /// Relative paths are resolved against the current directory, not against the folder
    /// appsettings.json is read from. Shell users expect this of a path they type.
    /// </summary>
    [Fact]
    public void Short_flags_set_the_data_folder_script_and_offline()
    {
        var settings = Load(["--data-dir", "rel/app", "--script", "s.txt", "--offline"]);
        Assert.Equal(Path.GetFullPath("rel/app"), settings.DataDir);
        Assert.Equal(Path.GetFullPath("s.txt"), settings.Script);
        Assert.True(settings.Offline);
    }

    [Theory]
    [InlineData("--OrderServer:Url=http://shop.example.com/lunetra.php", "https")]
    [InlineData("--OrderServer:Url=ftp://127.0.0.1/x", "OrderServer:Url")]
    [InlineData("--OrderServer:ImageHost=resimler/", "OrderServer:ImageHost")]
    [InlineData("--AdReport:Url=http://10.0.0.5/form", "https")]
    [InlineData("--OrderServer:Port=70000", "OrderServer:Port")]
    [InlineData("--MailSink:Port=abc", "MailSink:Port")]
    [InlineData("--MailSink:Enabled=evet", "MailSink:Enabled")]
    [InlineData("--Smtp:Port=-1", "Smtp:Port")]
    [InlineData("--AdNetwork:LoadSeconds=iki", "AdNetwork:LoadSeconds")]
    [InlineData("--Culture=bu bir kültür değil!", "Culture")]
    [InlineData("--Bank:Iban=TR480009900000000012345679", "Bank:Iban")]
    [InlineData("--Window:Multisampling=4x", "Window:Multisampling")]
    [InlineData("--Cargo:Carriers:Aras Kargo=https://aras.example/takip", "Cargo:Carriers:Aras Kargo")]
    [InlineData("--Cargo:Carriers:Aras Kargo=javascript:alert('{takipNo}')", "Cargo:Carriers:Aras Kargo")]
    [InlineData("--Cargo:Carriers:Aras Kargo=takip/{takipNo}", "Cargo:Carriers:Aras Kargo")]
    public void Bad_settings_are_refused_naming_the_key(string arg, string mentioned)
    {
        Assert.Null(DesktopSettings.Load([arg], _dir, out var errors, new Dictionary<string, string?>()));
        Assert.Contains(errors, e => e.Contains(mentioned, StringComparison.Ordinal));
    }

    /// <summary>
    /// Loading must not stop at the first problem, so three bad values in three places give exactly
    /// three errors. Blank text in the file means the setting is absent: " " and "" lead to the
    /// defaults true, 2587 and 450 and to no parse error.
    /// </summary>
    [Fact]
    public void Every_bad_setting_is_named_at_once_across_sections_and_blank_values_count_as_unset()
    {
        Assert.Null(DesktopSettings.Load(["--MailSink:Port=abc", "--Window:Width=5", "--Offline=belki"], _dir, out var errors, new Dictionary<string, string?>()));
        Assert.Equal(3, errors.Count);
        Assert.Contains(errors, e => e.StartsWith("MailSink:Port ayarı", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Window:Width ayarı 180 ile 10000", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Offline ayarı true ya da false", StringComparison.Ordinal));

        // The blank Smtp:Port sits beside a real user name to show that one blank value does not
        // discard its section.
        var blank = Load([], json: """{ "MailSink": { "Enabled": " ", "Port": "" }, "Window": { "Width": "" }, "Smtp": { "Port": "", "User": "u@example" } }""");
        Assert.Equal((true, 2587, 450), (blank.MailSinkEnabled, blank.MailSinkPort, blank.WindowWidth));
        Assert.Equal("u@example", blank.ToSmtp(null).User);
    }

    /// <summary>
    /// Loopback is recognised by name, by IPv4 and by bracketed IPv6 address. Traffic to it stays
    /// on the machine, which is why http is accepted there.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5780/lunetra.php")]
    [InlineData("http://localhost:5780/lunetra.php")]
    [InlineData("http://[::1]:5780/lunetra.php")]
    [InlineData("https://shop.example.com/lunetra.php")]
    public void Plain_http_is_fine_on_loopback_and_https_anywhere(string url)
    {
        Assert.NotNull(DesktopSettings.Load(["--OrderServer:Url=" + url], _dir, out _, new Dictionary<string, string?>()));
    }

    [Fact]
    public void The_embedded_shop_has_the_marked_demo_account_and_a_real_server_none_unless_set()
    {
        var embedded = Load([]).ToAppSettings(Embedded);
        Assert.Contains("örnek hesap", embedded.BankName, StringComparison.Ordinal);
        // The demo account number has to pass the same check as a configured one, otherwise the
        // embedded shop would show an account that the app itself calls invalid.
        Assert.True(Lunetra.App.cart.banka.gecerli_iban(embedded.BankIban));

        // A real shop without bank settings gets empty fields. Falling back to the demo account
        // would show customers an account that does not belong to the shop.
        var remote = Load(["--OrderServer:Url=https://shop.example.com/lunetra.php"]).ToAppSettings(null);
        Assert.Equal(("", "", ""), (remote.BankName, remote.BankHolder, remote.BankIban));
        var own = Load(["--OrderServer:Url=https://shop.example.com/lunetra.php", "--Bank:Name=Ziraat", "--Bank:Holder=Derya Aksoy",
            "--Bank:Iban=TR48 0009 9000 0000 0012 3456 78"]).ToAppSettings(null);
        // The IBAN is checked with its spaces but kept as typed, so it is shown in the grouping
        // the owner chose.
        Assert.Equal(("Ziraat", "Derya Aksoy", "TR48 0009 9000 0000 0012 3456 78"), (own.BankName, own.BankHolder, own.BankIban));
    }

    [Fact]
    public void The_carriers_default_to_the_main_turkish_ones_and_a_table_given_replaces_them_whole()
    {
        var fallback = Load([]).ToAppSettings(Embedded);
        Assert.Equal(Lunetra.Protocol.CargoCarriers.DefaultAddresses, fallback.CargoCarriers);
        Assert.Contains("Yurtiçi Kargo", fallback.CargoCarriers.Keys);

        var own = Load([], json: """{ "Cargo": { "Carriers": { "Kuşkargo": "https://kus.example/t?n={takipNo}" } } }""").ToAppSettings(Embedded);
        // Exactly one entry may remain. Merging the table into the defaults would leave an owner
        // no way to drop a carrier.
        Assert.Equal([new KeyValuePair<string, string>("Kuşkargo", "https://kus.example/t?n={takipNo}")], own.CargoCarriers.ToList());
        // The lookup ignores case, Turkish letters included, and the tracking number is escaped
        // before it replaces the placeholder: "AB 12" becomes AB%2012.
        Assert.Equal("https://kus.example/t?n=AB%2012", new Lunetra.Protocol.CargoCarriers(own.CargoCarriers).TrackingLink("KUŞKARGO", "AB 12"));
    }

    /// <summary>
    /// The JSON ends in the middle of a value. The parser's exception has to become a single entry
    /// in errors, so the program can show it as it shows other bad settings.
    /// </summary>
    [Fact]
    public void A_broken_appsettings_file_is_reported_not_thrown()
    {
        File.WriteAllText(Path.Combine(_dir, "appsettings.json"), "{ \"Culture\": ");
        Assert.Null(DesktopSettings.Load([], _dir, out var errors, new Dictionary<string, string?>()));
        Assert.Single(errors);
    }

    /// <summary>
    /// A record's generated ToString prints its properties, secrets among them, so these types need
    /// printing of their own. A new secret property needs the same treatment and a check here.
    /// </summary>
    [Fact]
    public void Secrets_stay_out_of_printed_records()
    {
        Assert.DoesNotContain("key-from-server", Embedded.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("sink-password", Embedded.Smtp!.ToString(), StringComparison.Ordinal);
        var smtp = Load([]).ToSmtp(Embedded);
        Assert.DoesNotContain("sink-password", smtp.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Loads the copy of appsettings.json that the build places beside the tests, with no arguments
    /// and no variables, so the result reflects that file and the defaults alone.
    /// </summary>
    [Fact]
    public void The_shipped_appsettings_holds_no_secret_and_loads()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        var text = File.ReadAllText(shipped);
        var settings = DesktopSettings.Load([], AppContext.BaseDirectory, out var errors, new Dictionary<string, string?>());
        Assert.True(settings is not null, string.Join("; ", errors));
        Assert.True(settings.UsesEmbeddedServer);
        // An empty string, as opposed to null, shows that the key is present in the file and left
        // blank for the user to fill in.
        Assert.Equal("", settings.Config["Smtp:Password"]);
        Assert.Equal("", settings.Config["Owner:ServerKey"]);
        Assert.Equal(CultureInfo.GetCultureInfo("tr-TR"), settings.Culture);
        Assert.Contains("\"Password\": \"\"", text, StringComparison.Ordinal);
    }
}
