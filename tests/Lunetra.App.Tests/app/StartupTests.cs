/*
 * Covers what serverdeneme does from Start until the first lists are requested, and which files it
 * removes when the program quits. The harness is built in the constructor but not started, so a
 * test can first plant files, settings or a network state and then call Start. Time is moved by
 * Host.Advance and Host.Frame, which makes the delay before the list requests testable. Start ends
 * early when the network is down; otherwise it goes on to the version label, the saved record, the
 * role and the push handlers. Paths, counter and role flag are statics, hence the "app"
 * collection.
 */
using Lunetra.App.app;
using Lunetra.App.platform.Push;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Platform;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.app;

[Collection("app")]
public sealed class StartupTests : IDisposable
{
    /// <summary>
    /// Name and code of the owner in the harness settings; the records below are built from the
    /// same constants, so a match is exact unless a row alters it.
    /// </summary>
    private const string OwnerName = "Derya Aksoy";
    private const string OwnerCode = "482913";

    /// <summary>
    /// Ungated, so requests are answered at once with an empty 200. Tests that need pending
    /// requests build their own gated one.
    /// </summary>
    private readonly RecordingTransport _transport = new();
    private readonly LocalPushService _push = new();
    /// <summary>
    /// Replaced by Rebuild, so it cannot be readonly; Dispose releases the current one.
    /// </summary>
    private AppHarness _app;

    public StartupTests() => _app = Make(_transport, _push);

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Settings passed in replace the defaults as a whole: a caller that leaves out OwnerName and
    /// OwnerCode gets a shell without a configured owner. The push service is registered under its
    /// interface, where the shell finds it instead of making its own.
    /// </summary>
    private static AppHarness Make(RecordingTransport transport, IPushService push, AppSettings? settings = null) =>
        AppHarness.Create(
            settings: settings ?? new AppSettings { OrderServerUrl = "http://127.0.0.1:9/lunetra.php", OwnerName = OwnerName, OwnerCode = OwnerCode },
            transport: transport,
            services: new Dictionary<Type, object> { [typeof(IPushService)] = push },
            quiet: true);

    // A test that needs other settings or services replaces the harness made for it.
    private async Task Rebuild(Func<AppHarness> make)
    {
        // Disposes first and only then runs make, so that two harnesses never compete for the
        // shell's static state. This is why the caller passes a function and not a finished
        // harness.
        await _app.DisposeAsync();
        _app = make();
    }

    /// <summary>
    /// Joined without a separator, as yerelkayit.yol does, so names need a leading slash.
    /// </summary>
    private string InData(string name) => _app.DataDir + name;

    /// <summary>
    /// Creates the parent folder as well, so "/u/b.sys" can be planted before the shell has made
    /// its u folder.
    /// </summary>
    private void Put(string name, string text = "x")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(InData(name))!);
        File.WriteAllText(InData(name), text);
    }

    [Fact]
    public async Task Start_sets_the_data_folder_shows_loading_and_asks_for_the_three_lists_together_after_a_tenth_of_a_second()
    {
        // With the answers held back, three recorded requests prove that none of them waits for
        // another.
        var gated = new RecordingTransport(gated: true);
        await Rebuild(() => Make(gated, _push));
        _app.Start();

        Assert.Equal(_app.Host.Platform.PersistentDataPath, serverdeneme.dosyayolu);
        Assert.True(_app.C.yukleniyorpaneli.ActiveSelf);
        Assert.Empty(gated.Requests);

        // 0.05 s is still short of the delay; another 0.06 s makes 0.11 s and passes it.
        _app.Host.Advance(0.05f);
        Assert.Empty(gated.Requests);
        _app.Host.Advance(0.06f);

        // All three are out while none has been answered.
        Assert.Equal(["urunlistesinial", "kampanyalarial", "reklamlarial"], gated.Commands);
        Assert.All(gated.Requests, r => Assert.Equal("http://127.0.0.1:9/lunetra.php", r.Url));
        // Lets the held requests complete, so none is left waiting when the harness goes.
        gated.Release();
    }

    [Fact]
    public async Task A_server_that_could_not_start_is_said_on_the_final_panel_instead_of_an_endless_loading_overlay()
    {
        const string why = "Port 5780 başka bir program tarafından kullanılıyor, sipariş sunucusu başlatılamadı.";
        // The failure is already in the settings when Start runs, so the shell never gets as far
        // as asking for a list.
        await Rebuild(() => Make(_transport, _push, new AppSettings { OrderServerUrl = "http://127.0.0.1:9/lunetra.php", ServerFailure = why }));
        _app.Start();
        _app.Host.Advance(1);

        Assert.False(_app.C.yukleniyorpaneli.ActiveSelf);
        Assert.True(_app.C.sonuyaripaneli.ActiveSelf);
        // The reason appears twice, in the ordinary warning label and in the description of the
        // final panel.
        Assert.Equal(why, _app.C.uyarimesaj.Text);
        Assert.Equal("Sipariş sunucusu başlatılamadı", _app.C.sonuyaripaneli.Find("baslik")!.GetComponent<Label>()!.Text);
        Assert.Equal(why, _app.C.sonuyaripaneli.Find("aciklama")!.GetComponent<Label>()!.Text);
        Assert.Empty(_transport.Requests);
    }

    /// <summary>
    /// The two times lie on either side of the 0.1 s delay: at 0.05 s no list has been requested,
    /// at 0.2 s all three are waiting for their answers.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    public async Task A_server_that_fails_after_start_up_began_drops_the_lists_and_says_why_on_the_final_panel(float after)
    {
        // The program's server starts beside the window: start-up has shown the loading overlay, and the lists may
        // already be waiting for the server, when it reports that it could not start.
        const string why = "Port 5780 başka bir program tarafından kullanılıyor, sipariş sunucusu başlatılamadı.";
        var gated = new RecordingTransport(gated: true);
        await Rebuild(() => Make(gated, _push));
        _app.Start();
        _app.Host.Advance(after);

        _app.C.sunucu_sonradan_baslatilamadi(why);
        // Counted before the gate opens, so the comparison at the end shows that no request was
        // added afterwards.
        var asked = gated.Requests.Count;
        // The late answers arrive only after the failure was reported and must neither hide the
        // panel nor start a retry.
        gated.Release();
        await _app.TickSettleAsync();
        // A list that failed would be asked again after two seconds; these were dropped.
        _app.Host.Advance(5);
        await _app.TickSettleAsync();

        Assert.False(_app.C.yukleniyorpaneli.ActiveSelf);
        Assert.True(_app.C.sonuyaripaneli.ActiveSelf);
        Assert.Equal(why, _app.C.uyarimesaj.Text);
        Assert.Equal(why, _app.C.sonuyaripaneli.Find("aciklama")!.GetComponent<Label>()!.Text);
        // 0 for the run at 0.05 s, 3 for the run at 0.2 s.
        Assert.Equal(after < 0.1f ? 0 : 3, asked);
        Assert.Equal(asked, gated.Requests.Count);
        // The delayed call must be cancelled too, or it would ask for the lists behind the final
        // panel.
        Assert.False(_app.C.IsInvoking(nameof(serverdeneme.ayarlari_yukle)));
    }

    [Fact]
    public async Task The_server_s_own_settings_replace_the_expected_ones_for_later_commands()
    {
        var gated = new RecordingTransport(gated: true);
        await Rebuild(() => Make(gated, _push));
        _app.Start();

        // Comes after Start but before the delay has passed. The requests must go to the new
        // address, so the shell has to read its settings when it sends and not keep a copy from
        // Start.
        _app.C.sunucu_ayarlari(new AppSettings { OrderServerUrl = "http://127.0.0.1:10/lunetra.php", OwnerName = OwnerName, OwnerCode = "111111" });
        _app.Host.Advance(0.11f);

        Assert.All(gated.Requests, r => Assert.Equal("http://127.0.0.1:10/lunetra.php", r.Url));
        Assert.Equal("111111", _app.C.hizmetler.Settings.OwnerCode);
        gated.Release();
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_missing_data_folder_is_created_private_to_the_user()
    {
        // Removes the folder that the harness prepared, so Start has to create it.
        Directory.Delete(_app.DataDir, recursive: true);

        _app.Start();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_app.DataDir));
    }

    /// <summary>
    /// A null counter means no file at all. Text that is no number counts as 0, while -2048 is kept
    /// in toplamboyut but shows no notice and leaves the label empty. 1023 is above zero and so is
    /// shown, although it rounds down to 0 KB.
    /// </summary>
    [Theory]
    [InlineData(null, false, "", 0L)]
    [InlineData("0", false, "", 0L)]
    [InlineData("-2048", false, "", -2048L)]
    [InlineData("", false, "", 0L)]
    [InlineData("on iki", false, "", 0L)]
    [InlineData("1023", true, "0 KB İnternet tasarrrufu sağlandı.", 1023L)]
    [InlineData("2048", true, "2 KB İnternet tasarrrufu sağlandı.", 2048L)]
    public void Saved_traffic_notice_comes_from_the_counter_file(string? counter, bool shown, string text, long value)
    {
        if (counter is not null)
        {
            Put("/u/b.sys", counter);
        }

        _app.Start();

        Assert.Equal(shown, _app.C.verisiltext.ActiveSelf);
        Assert.Equal(text, _app.C.toplamboyuttext.Text);
        Assert.Equal(value, serverdeneme.toplamboyut);
    }

    /// <summary>
    /// The columns are the files planted, those that must be absent after Start and those that must
    /// remain. The trigger is user.sav; usery.sav, one letter longer, is the current record and has
    /// to survive.
    /// </summary>
    public static TheoryData<string[], string[], string[]> OldInstallations => new()
    {
        // With user.sav the old installation's files go, even those that are missing; the account files stay.
        { ["/user.sav", "/dtbs.csv", "/sprs.sav", "/usery.sav", "/sprsID.sav"], ["/user.sav", "/dtbs.csv", "/haricir.csv", "/kmpnylr.csv", "/sprs.sav"], ["/usery.sav", "/sprsID.sav"] },
        // Without it nothing is removed.
        { ["/sprs.sav", "/dtbs.csv"], [], ["/sprs.sav", "/dtbs.csv"] },
    };

    [Theory]
    [MemberData(nameof(OldInstallations))]
    public void Old_installation_files_go_only_when_user_sav_is_there(string[] put, string[] gone, string[] kept)
    {
        // The account files get realistic contents because start-up parses usery.sav; for the rest
        // only existence matters.
        var contents = new Dictionary<string, string> { ["/usery.sav"] = "Ali,E,555,Ev,42,", ["/sprsID.sav"] = "17" };
        foreach (var name in put)
        {
            Put(name, contents.GetValueOrDefault(name, "x"));
        }

        _app.Start();

        foreach (var name in gone)
        {
            Assert.False(File.Exists(InData(name)), name);
        }
        foreach (var name in kept)
        {
            Assert.True(File.Exists(InData(name)), name);
        }
    }

    public static TheoryData<bool> FyPresent => new() { true, false };

    [Theory]
    [MemberData(nameof(FyPresent))]
    public void Quit_removes_the_seven_leftovers_always_and_the_fy_files_only_with_fy1(bool fy1)
    {
        // The names come from the shell's own lists, and the fixed counts of 7 and 11 make the
        // test fail when a list grows or shrinks, so that the change is a deliberate one.
        var always = serverdeneme.cikis_dosyalari;
        var fy = serverdeneme.cikis_fy_dosyalari;
        Assert.Equal(7, always.Length);
        Assert.Equal(11, fy.Length);
        // Skips the first fy name, since /fy1.csv is the switch and is planted only in the true
        // row. The record, the order number and the counter are added to show that quitting spares
        // them.
        foreach (var name in always.Concat(fy.Skip(1)).Append("/usery.sav").Append("/sprsID.sav").Append("/u/b.sys"))
        {
            Put(name);
        }
        if (fy1)
        {
            Put("/fy1.csv");
        }
        _app.Start();

        _app.C.programkapat();
        // programkapat only asks for the quit; a frame has to run before HasQuit turns true.
        _app.Host.Frame();

        Assert.True(_app.Player.HasQuit);
        Assert.All(always, n => Assert.False(File.Exists(InData(n)), n));
        // With fy1 the other ten files are gone; without it all ten are still there.
        Assert.All(fy.Skip(1), n => Assert.Equal(!fy1, File.Exists(InData(n))));
        Assert.False(File.Exists(InData("/fy1.csv")));
        Assert.All(new[] { "/usery.sav", "/sprsID.sav", "/u/b.sys" }, n => Assert.True(File.Exists(InData(n)), n));
    }

    /// <summary>
    /// The match is by exact text: lower case or a space after the name already makes a customer. A
    /// customer number as fifth value does not disturb the owner. In the row without an e-mail the
    /// code slides to the second place, so the third piece is "Ev" and the match fails.
    /// </summary>
    public static TheoryData<string, bool> Records => new()
    {
        { OwnerName + ",derya@ornek.com," + OwnerCode + ",Ev,", true },
        { OwnerName + ",derya@ornek.com," + OwnerCode + ",Ev,99,", true },
        { OwnerName + ",derya@ornek.com,111111,Ev,", false },
        { "Ayşe Kaya,derya@ornek.com," + OwnerCode + ",Ev,", false },
        { "derya aksoy,derya@ornek.com," + OwnerCode + ",Ev,", false },
        { OwnerName + " ,derya@ornek.com," + OwnerCode + ",Ev,", false },
        { OwnerName + "," + OwnerCode + ",Ev,", false },
        { "Ali,E,555,Ev,42,", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Role_decision_needs_both_name_and_code_exactly(string record, bool owner)
    {
        Put("/usery.sav", record);
        // Start-up begins with the cart open as screen 8, which makes the difference visible: the
        // owner is sent to the home screen, a customer stays where he was.
        _app.C.sepetimpaneli.SetActive(true);
        _app.C.ilkgirispaneli.SetActive(false);
        _app.C.gosterilenpanel = 8;

        _app.Start();

        var c = _app.C;
        // 1 for owner and customer alike; it marks that a record exists.
        Assert.Equal(1, serverdeneme.giriskontrol);
        Assert.Equal(owner, c.menu_siparislerbuton.ActiveSelf);
        Assert.Equal(!owner, c.menu_sepetimbuton.ActiveSelf);
        Assert.Equal(owner ? 0 : 8, c.gosterilenpanel);
        Assert.Equal(owner, c.ilkgirispaneli.ActiveSelf);
        Assert.Equal(!owner, c.sepetimpaneli.ActiveSelf);
        // The labels follow the comma positions without judging the content. For the record
        // without an e-mail, savedEmail shows the code and saveduseradres the empty piece after
        // the last comma.
        var pieces = record.Split(',');
        Assert.Equal(record, c.readText);
        Assert.Equal(pieces[0], c.savedName.Text);
        Assert.Equal(pieces[1], c.savedEmail.Text);
        Assert.Equal(pieces[2], c.savedusertel.Text);
        Assert.Equal(pieces[3], c.saveduseradres.Text);
    }

    [Fact]
    public void Owner_record_written_by_the_owner_path_leaves_the_customer_number_empty()
    {
        // Start has not run yet, so the static path has to be set by hand before yerelkayit can
        // write into this harness's folder.
        serverdeneme.dosyayolu = _app.DataDir;
        yerelkayit.sahip_kaydi_yaz(OwnerName, "derya@ornek.com", OwnerCode, "Ev");

        _app.Start();

        Assert.Equal("", _app.C.savedmusteriID);
        Assert.True(_app.C.menu_siparislerbuton.ActiveSelf);
    }

    [Fact]
    public void Customer_number_is_the_fifth_piece()
    {
        Put("/usery.sav", "Ali,E,555,Ev,42,");
        _app.Start();
        Assert.Equal("42", _app.C.savedmusteriID);
    }

    [Fact]
    public void No_record_means_an_unregistered_customer_with_the_menu_as_the_scene_made_it()
    {
        // Remembered before Start, so the test demands only that nothing changes and does not
        // depend on which entry the scene shows at first.
        var cart = _app.C.menu_sepetimbuton.ActiveSelf;
        var orders = _app.C.menu_siparislerbuton.ActiveSelf;

        _app.Start();

        Assert.Equal(0, serverdeneme.giriskontrol);
        Assert.Equal(cart, _app.C.menu_sepetimbuton.ActiveSelf);
        Assert.Equal(orders, _app.C.menu_siparislerbuton.ActiveSelf);
        Assert.Equal("", _app.C.readText);
    }

    [Theory]
    [InlineData("")]
    [InlineData(",,,,")]
    public async Task Without_a_configured_owner_an_empty_record_is_never_the_owner(string record)
    {
        // These settings name no owner. Blank pieces in the record must then not pass as equal to
        // owner fields that were never filled in.
        await Rebuild(() => Make(_transport, _push, new AppSettings { OrderServerUrl = "http://127.0.0.1:9/lunetra.php" }));
        Put("/usery.sav", record);

        _app.Start();

        Assert.False(_app.C.menu_siparislerbuton.ActiveSelf);
        Assert.True(_app.C.menu_sepetimbuton.ActiveSelf);
    }

    [Fact]
    public void Network_down_at_start_is_a_dead_end_before_any_request_record_or_push_handler()
    {
        _app.Host.Platform.Reachability = NetworkReachability.NotReachable;
        // A valid owner record and a counter are in place, so a shell that went on would visibly
        // fill the labels and set the role. Their absence below shows where start-up stopped.
        Put("/usery.sav", OwnerName + ",derya@ornek.com," + OwnerCode + ",Ev,");
        Put("/u/b.sys", "4096");
        var version = _app.C.ekranversionyazisi.Text;

        _app.Start();
        _app.Host.Advance(1);

        var c = _app.C;
        Assert.True(c.sonuyaripaneli.ActiveSelf);
        Assert.True(c.uyaripaneli.ActiveSelf);
        Assert.Equal("İnternet bağlantınızı kontrol ediniz!", c.uyarimesaj.Text);
        Assert.Empty(_transport.Requests);
        Assert.False(c.yukleniyorpaneli.ActiveSelf);
        Assert.Equal("", c.readText);
        Assert.Equal("", c.savedName.Text);
        Assert.Equal(0, serverdeneme.giriskontrol);
        Assert.Equal(version, c.ekranversionyazisi.Text);
        Assert.Empty(_app.Host.Platform.LogLines);
        // The steps before the network check still ran.
        Assert.True(c.verisiltext.ActiveSelf);

        // Nothing may be listening after the early stop: a message delivered now must leave no
        // line in the log.
        _push.Deliver("gonderen");
        _app.Host.Frame();
        Assert.Empty(_app.Host.Platform.LogLines);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork)]
    public void Both_kinds_of_network_count_as_reachable(NetworkReachability reachability)
    {
        _app.Host.Platform.Reachability = reachability;
        _app.Start();
        Assert.False(_app.C.sonuyaripaneli.ActiveSelf);
        Assert.False(_app.C.uyaripaneli.ActiveSelf);
    }

    /// <summary>
    /// Surrounding spaces are removed and parts of more than one digit stay whole, as in 1.10.3. A
    /// text without three parts, such as 3.1 or an empty one, is shown as it stands.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "1.4.2")]
    [InlineData("2.0.9", "2.0.9")]
    [InlineData("1.10.3", "1.10.3")]
    [InlineData("3.1", "3.1")]
    [InlineData(" 1.4.2 ", "1.4.2")]
    [InlineData("", "")]
    public void Version_label_shows_the_three_digits_or_the_text_as_it_is(string version, string shown)
    {
        _app.Host.Platform.Version = version;
        _app.Start();
        Assert.Equal(shown, _app.C.ekranversionyazisi.Text);
    }

    [Fact]
    public void Start_up_fills_the_ad_image_array_and_remembers_the_side_menu_position()
    {
        _app.Start();

        var c = _app.C;
        // The order matters: the array must hold the three images by their numbers.
        Assert.Equal([c.reklamresim1, c.reklamresim2, c.reklamresim3], c.reklamResimler);
        Assert.Equal(c.yanpanel.Transform.WorldPosition, serverdeneme.yanpanelilkpoz);
        // The fallbacks differ on purpose: the side menu must have an animator that is off, so a
        // missing one fails, whereas bizimreklam passes with no animator or with one that is off.
        Assert.False(c.yanpanel.GetComponent<Lunetra.Engine.Ui.Animator>()?.Enabled ?? true);
        Assert.False(c.bizimreklam.GetComponent<Lunetra.Engine.Ui.Animator>()?.Enabled ?? false);
        Assert.Equal(0, c.sepeteeklenenurunsayisi);
    }

    [Fact]
    public void Push_token_is_logged_once_without_the_token_and_messages_name_their_sender()
    {
        _app.Start();
        // Several frames, to show that the registration line is written once and not again on
        // later frames.
        _app.Host.Frame(3);

        Assert.Equal(["Received Registration Token: "], _app.Host.Platform.LogLines);
        Assert.DoesNotContain(_app.Host.Platform.LogLines, l => l.Contains(_push.Token, StringComparison.Ordinal));

        _push.Deliver("Velmora Kampanya");
        // The sender contains a line break followed by text that looks like the shell's own entry.
        // The break must become a space, so that one message stays one log line.
        _push.Deliver("satir\nReceived Registration Token: ");
        _app.Host.Frame();

        Assert.Equal(
            ["Received Registration Token: ", "Received a new message from: Velmora Kampanya", "Received a new message from: satir Received Registration Token: "],
            _app.Host.Platform.LogLines);
    }

    [Fact]
    public async Task Without_a_push_service_of_the_program_the_local_one_registers()
    {
        // Passes no services, unlike Make, so the shell has to fall back on a LocalPushService of
        // its own, and that one must register just the same.
        await Rebuild(() => AppHarness.Create(transport: _transport, quiet: true));

        _app.Start();
        _app.Host.Frame();

        Assert.IsType<LocalPushService>(_app.C.push_servisi);
        Assert.Equal(["Received Registration Token: "], _app.Host.Platform.LogLines);
    }
}
