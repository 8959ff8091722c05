/*
 * Drives one customer window and one owner window through orders whose names and addresses are in
 * Arabic and Devanagari. The Arabic order is typed and sent in the customer's window, while the
 * Devanagari one is posted straight to the server. The owner then registers, finds each order by
 * searching for a word of its address, and writes a packing slip for the Arabic one. The slip's
 * text and the screenshots are checked last. The customer's program must start first, because its
 * output carries the identity with which the owner registers.
 */
using System.Net.Http;
using Lunetra.Window.Tests.Support;

namespace Lunetra.Window.Tests.Roads;

/// <summary>
/// Names and addresses in Arabic and Devanagari on the whole road: typed in the customer form, ordered, shown in
/// the owner's list and viewer, and set on the packing slip.
/// </summary>
public sealed partial class ShapedNamesRoadTests : IDisposable
{
    private const string Name = "محمد علي";
    /// <summary>
    /// Mixes right-to-left words, digits and Latin text in one line, so the form, the viewer and
    /// the slip each have to handle a change of direction.
    /// </summary>
    private const string Address = "شارع الملك فيصل 12 Fatih / İstanbul";
    private const string DevanagariName = "क्षितिज शर्मा";
    private const string DevanagariAddress = "लक्ष्मी नगर 5 Kadıköy / İstanbul";

    private readonly LunetraProgram _paths = new();

    public void Dispose() => _paths.Dispose();

    private string Shot(string name) => Path.Combine(_paths.Root, name);

    /// <summary>
    /// Must match the folder named in user-dirs.dirs, since the slip is looked for here.
    /// </summary>
    private string DocumentsDir => Path.Combine(_paths.Root, "home", "Belgeler");

    [WindowFact]
    public async Task An_Arabic_name_goes_from_the_customer_form_to_the_owner_viewer_and_the_slip()
    {
        await using var customer = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "musteri"));
        // The shared steps end on the empty customer form, so only the typing and the request for
        // the mail code are left.
        await customer.StepsAsync([
            .. RoadSteps.FirstCartToCustomerForm,
            "type username " + Name,
            "type email mehmet.ali@example.com",
            "type telefon 05321234567",
            "type adres " + Address,
            "wait 0.3",
            "shot " + Shot("form-arabic.png"),
            "click mail_dogrulama_butonu",
            "wait 2",
            "expect-visible maildogrulamapaneli"]);
        var code = await LiveProgram.CodeFromMailPageAsync(_paths.ServerPort, "mehmet.ali@example.com");
        // The code exists only after the mail button was clicked, so it is read between the two
        // runs of steps. Once it is accepted, the road goes through the cart's customer check
        // again before payment can be chosen.
        await customer.StepsAsync(
            "type inputno " + code,
            "click kod_kontrol",
            "wait 3",
            "click musterigiriskontrolu",
            "wait 0.3",
            "click kapidaodeme",
            "click siparise_devam_buton",
            "wait 3",
            "expect siparisgondermesaji Siparişiniz başarıyla gönderildi.",
            "click siparismesajikapat");

        using (var http = new HttpClient())
        {
            // The product and count lists run in parallel, with each entry closed by "@": "11007@"
            // beside "2@" orders two of product 11007. An answer of "1" is what the test takes as
            // accepted.
            using var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["komut"] = "siparisekle",
                ["tarih"] = "2026-12-22 18:40",
                ["odemeSekli"] = "Kapıda Ödeme",
                ["siparisNo"] = "KS240001",
                ["gonAdSoyad"] = DevanagariName,
                ["toplamFiyat"] = "249.80",
                ["gonTelefon"] = "05334445566",
                ["gonAdres"] = DevanagariAddress,
                ["urunlerid"] = "11007@",
                ["urunleradet"] = "2@",
                ["siparisDurum"] = "0",
            });
            using var answer = await http.PostAsync(new Uri($"http://127.0.0.1:{_paths.ServerPort}/lunetra.php"), form);
            Assert.Equal("1", await answer.Content.ReadAsStringAsync());
        }

        // The server prints the owner's name and code into the customer program's output, and
        // registration works only with that pair.
        var identity = RoadSteps.OwnerIdentity(customer.Output);
        Directory.CreateDirectory(DocumentsDir);
        Directory.CreateDirectory(Path.Combine(_paths.Root, "home", ".config"));
        // Written before the owner's program starts, so that the setting is already there when it
        // looks for a documents folder.
        File.WriteAllText(Path.Combine(_paths.Root, "home", ".config", "user-dirs.dirs"), "XDG_DOCUMENTS_DIR=\"$HOME/Belgeler\"\n");
        await using var owner = await LiveProgram.StartAsync(_paths, Path.Combine(_paths.Root, "sahip"));
        await owner.StepAsync("wait 5");
        await RoadSteps.RegisterOwnerAsync(owner, _paths.ServerPort, identity.Name, identity.Code);
        // Both orders are listed at first, hence the count of 2. The Arabic query is a word of the
        // first address only, so the count drops to 1 and the click on a row can only open that
        // order. Escape leads from the viewer back to the list, where the Devanagari query singles
        // out the other order in the same way.
        await owner.StepsAsync(
            "click hareketebasla",
            "wait 0.6",
            "click menu_tumsiparisler_goster",
            "wait 2",
            "expect tumsiparis_sayisi 2 sipariş",
            "shot " + Shot("order-list-scripts.png"),
            "type siparis_arama_input فيصل",
            "wait 0.3",
            "expect tumsiparis_sayisi 1 sipariş",
            "click siparissatiri",
            "wait 0.5",
            "expect-visible danismanpaneli",
            "expect sprsgonadsoyad " + Name,
            "expect sprsgonadres " + Address,
            "shot " + Shot("owner-viewer-arabic.png"),
            "click fatura_irsaliye_yaz",
            "wait 0.5",
            "expect-visible uyaripaneli",
            "click uyari_kapat",
            "key escape",
            "wait 0.3",
            "expect-visible tumsiparislerpaneli",
            // A Devanagari query finds the Devanagari address: the search's casing leaves the script alone.
            "type siparis_arama_input लक्ष्मी",
            "wait 0.3",
            "expect tumsiparis_sayisi 1 sipariş",
            "click siparissatiri",
            "wait 0.5",
            "expect sprsgonadsoyad " + DevanagariName,
            "expect sprsgonadres " + DevanagariAddress,
            "shot " + Shot("owner-viewer-devanagari.png"));
        // Single also proves that exactly one slip was written: none or a second one would throw.
        var slip = Directory.GetFiles(DocumentsDir, "lunetra-irsaliye-*.pdf").Single();
        // The text check runs only where pdftotext is installed; elsewhere the test goes on
        // without it.
        if (XDisplay.FindOnPath("pdftotext") is { } pdftotext)
        {
            var psi = new System.Diagnostics.ProcessStartInfo(pdftotext) { UseShellExecute = false, RedirectStandardOutput = true };
            foreach (var a in new[] { "-layout", slip, "-" })
            {
                psi.ArgumentList.Add(a);
            }
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Read to the end before waiting for the exit: a child blocked on a full pipe would
            // never finish.
            var text = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            // The extracted text can carry invisible direction marks (U+202A to U+202C) around
            // runs of text. Left in, they could split the name or the Latin end of the address and
            // make the ordinal comparisons fail.
            var plain = new string([.. text.Where(c => c is not ('\u202A' or '\u202B' or '\u202C'))]);
            Assert.Contains(Name, plain, StringComparison.Ordinal);
            Assert.Contains("Fatih / İstanbul", plain, StringComparison.Ordinal);
        }
        // False when pdftoppm is missing or fails to draw the page, and the slip's picture then
        // drops out of the list below instead of failing the test.
        var slipShot = XDisplay.FindOnPath("pdftoppm") is { } pdftoppm && Pdf.Render(pdftoppm, slip, Shot("slip-arabic.png"));

        string[] shots = ["form-arabic", "order-list-scripts", "owner-viewer-arabic", "owner-viewer-devanagari", .. slipShot ? new[] { "slip-arabic" } : []];
        foreach (var s in shots)
        {
            // A blank or single-coloured window has only a few colours, so more than 200 shows
            // that something was drawn, though not that it is right.
            Assert.True(Png.Load(Shot(s + ".png")).DistinctColours() > 200, s + ".png looks blank");
        }
        // Copies are made only when the variable names a folder, and only after each picture has
        // passed the check above. Pictures of the same name there are replaced.
        if (Environment.GetEnvironmentVariable("LUNETRA_SCREENSHOTS") is { Length: > 0 } target)
        {
            Directory.CreateDirectory(target);
            foreach (var s in shots)
            {
                File.Copy(Shot(s + ".png"), Path.Combine(target, s + ".png"), overwrite: true);
            }
        }
    }

}
