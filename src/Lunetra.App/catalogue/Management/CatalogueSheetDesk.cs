/*
 * Saves the server's catalogue to disk as a workbook and sends an edited one back in two steps,
 * preview and then apply. Both steps go through Load, which reads the chosen files afresh and
 * hashes them, and then Send, which posts them, parses the answer with Changes and shows the rows.
 * A preview must come first: Send keeps the hash of one that can be applied, and Load refuses to
 * apply files with a different hash. Export and Send run as coroutines and share a busy flag, so a
 * second request is ignored while one waits for the server.
 */
using System.Security.Cryptography;
using System.Text;

namespace Lunetra.App.catalogue.Management;

/// <summary>One line of the server's spreadsheet preview: what happens to which row, and why.</summary>
public sealed record SheetChange(string Kind, string Sheet, string Key, string What)
{
    /// <summary>
    /// The default arm serves "R"; Changes rejects an answer with any letter other than E, D, S or
    /// R before a row is made from it.
    /// </summary>
    public string KindText => Kind switch
    {
        "E" => "Eklenecek",
        "D" => "Değişecek",
        "S" => "Silinecek",
        _ => "Reddedildi",
    };
}

/// <summary>
/// "Kataloğu dışa aktar" and "Katalog yükle": the catalogue as the server's .xlsx into the documents folder, and
/// such a workbook (with a folder of product pictures) back to the server, previewed before it is applied.
/// </summary>
public sealed class CatalogueSheetDesk : Behaviour
{
    /// <summary>
    /// Limits only the labels drawn; Preview and the summary's counts still cover all the changes.
    /// </summary>
    public const int MaxRows = 80;
    public const string ExportPath = "katalog-disa-aktar";
    public const string LoadPath = "katalog-yukle";

    private readonly List<SheetChange> _preview = [];
    /// <summary>
    /// Null means there is nothing to apply. The Apply button's state follows this field, so a
    /// change to one needs a change to the other.
    /// </summary>
    private byte[]? _previewedHash;
    private bool _busy;

    public CatalogueDesk Desk { get; set; } = null!;
    public GameObject Page { get; set; } = null!;
    public InputField WorkbookPath { get; set; } = null!;
    public InputField PictureFolder { get; set; } = null!;
    public GameObject Rows { get; set; } = null!;
    public Label Summary { get; set; } = null!;
    public Button Apply { get; set; } = null!;

    public IReadOnlyList<SheetChange> Preview => _preview;

    public void Show() => CatalogueDesk.Enable(Apply, _previewedHash is not null);

    /// <summary>A dropped .xlsx fills the workbook's input, a dropped folder the pictures'.</summary>
    public void Drop(string path) => (Directory.Exists(path) ? PictureFolder : WorkbookPath).Text = path;

    public void katalogu_disa_aktar()
    {
        if (!_busy)
        {
            StartCoroutine(Export());
        }
    }

    private IEnumerator Export()
    {
        _busy = true;
        var request = OwnerRequests.Post(Desk.Controller.hizmetler.Settings.ImageHost + ExportPath, [], "application/octet-stream");
        yield return Desk.Controller.sahip_istegi(request);
        _busy = false;
        // An .xlsx is a zip archive, which begins with "PK". The check keeps an error text sent
        // with a success status from being saved as a workbook.
        if (request.Result != WebResult.Success || request.Data.Length < 4 || request.Data[0] != (byte)'P' || request.Data[1] != (byte)'K')
        {
            Desk.Say("Katalog dışa aktarılamadı: sunucu bir tablo göndermedi", error: true);
            yield break;
        }
        var folder = Desk.Controller.hizmetler.Documents?.Folder() ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // An empty answer (a home folder that does not exist) would put the file wherever the program was started.
        if (!Path.IsPathRooted(folder) || !Directory.Exists(folder))
        {
            Desk.Say("Katalog dışa aktarılamadı: belgeler klasörü bulunamadı", error: true);
            yield break;
        }
        // The invariant culture keeps the Gregorian year whatever the device's calendar. Two
        // exports on one day get the same name.
        var file = Path.Combine(folder, "lunetra-katalog-" + DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".xlsx");
        try
        {
            PrivateFile.WriteAllBytes(file, request.Data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Desk.Say("Dosya yazılamadı: " + e.Message, error: true);
            yield break;
        }
        Desk.Say("Katalog kaydedildi: " + file, error: false);
    }

    public void katalog_onizle() => Load(apply: false);

    public void katalog_uygula() => Load(apply: true);

    private void Load(bool apply)
    {
        if (_busy)
        {
            return;
        }
        var path = WorkbookPath.Text.Trim();
        byte[] workbook;
        string contentType;
        byte[] hash;
        if (path.EndsWith(".csv", StringComparison.OrdinalIgnoreCase))
        {
            // Null means CsvFiles or Read has already told the owner why, so Load just stops.
            if (CsvFiles(path) is not { } form)
            {
                return;
            }
            (workbook, contentType, hash) = form;
        }
        else if (Read(path, "Katalog dosyası", MaxUpload) is { } bytes)
        {
            (workbook, contentType, hash) = (bytes, "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet", SHA256.HashData(bytes));
        }
        else
        {
            return;
        }
        // The files are read again for applying, so one edited after its preview has another hash
        // and must be previewed again.
        if (apply && (_previewedHash is null || !hash.AsSpan().SequenceEqual(_previewedHash)))
        {
            Desk.Say("Önce değişikliklerin önizlemesine bakın", error: true);
            return;
        }
        var pictures = new List<(string Name, byte[] Bytes)>();
        var folder = PictureFolder.Text.Trim();
        // Pictures are read for a preview only; when applying, the list stays empty and Send goes
        // straight to the workbook.
        if (!apply && folder.Length > 0)
        {
            if (!Directory.Exists(folder))
            {
                Desk.Say("Resim klasörü: klasör bulunamadı", error: true);
                return;
            }
            // Ordinal order makes the upload order the same on each run. One unreadable picture
            // ends the load before anything is sent.
            foreach (var file in Directory.EnumerateFiles(folder, "*.jpg").Order(StringComparer.Ordinal))
            {
                if (Read(file, "Resim " + Path.GetFileName(file), PictureChoice.MaxBytes) is not { } bytes)
                {
                    return;
                }
                pictures.Add((Path.GetFileNameWithoutExtension(file), bytes));
            }
        }
        StartCoroutine(Send(workbook, contentType, hash, pictures, apply));
    }

    /// <summary>
    /// Applies to each file by itself and again to the finished CSV form.
    /// </summary>
    private const long MaxUpload = 32L * 1024 * 1024;

    /// <summary>
    /// The products must stay first: CsvFiles uses Skip(1) to get the names of the other two
    /// sheets.
    /// </summary>
    private static readonly string[] CsvSheets = [PicturePaths.Products, PicturePaths.Campaigns, PicturePaths.Ads];

    /// <summary>
    /// The import's CSV files as one form: the chosen file is the products' (or, when it is kampanyalar.csv or
    /// reklamlar.csv, urunler.csv beside it), and kampanyalar.csv and reklamlar.csv beside it go too when they are there.
    /// </summary>
    private (byte[] Body, string ContentType, byte[] Hash)? CsvFiles(string path)
    {
        // The full path gives a bare file name a folder, so the neighbouring files can be looked
        // for.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        var chosen = Path.GetFileNameWithoutExtension(path);
        var files = new List<(string Sheet, byte[] Bytes)>();
        foreach (var sheet in CsvSheets)
        {
            // Choosing liste.csv sends that file as the products. Choosing Kampanyalar.csv matches
            // a sheet name, ignoring case, so the products come from the folder instead.
            var own = sheet == PicturePaths.Products && !CsvSheets.Skip(1).Contains(chosen, StringComparer.OrdinalIgnoreCase)
                ? path
                : Path.Combine(folder, sheet + ".csv");
            // Only the other two sheets may be missing. A missing products file goes on to Read,
            // which reports it and cancels the load.
            if (sheet != PicturePaths.Products && !File.Exists(own))
            {
                continue;
            }
            if (Read(own, Path.GetFileName(own), MaxUpload) is not { } bytes)
            {
                return null;
            }
            files.Add((sheet, bytes));
        }
        // A boundary the files cannot hold: random, and checked against them.
        string boundary;
        do
        {
            boundary = "lunetra-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        }
        while (files.Any(f => f.Bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(boundary)) >= 0));
        using var body = new MemoryStream();
        foreach (var (sheet, bytes) in files)
        {
            var head = Encoding.ASCII.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"{sheet}\"; filename=\"{sheet}.csv\"\r\n" +
                "Content-Type: text/csv\r\n\r\n");
            body.Write(head);
            body.Write(bytes);
            // This line break belongs to the next boundary, not to the file, so the file's bytes
            // arrive unchanged.
            body.Write("\r\n"u8);
        }
        body.Write(Encoding.ASCII.GetBytes($"--{boundary}--\r\n"));
        // Files that each pass Read can be too large together: two of 20 MB make a form of over 40
        // MB.
        if (body.Length > MaxUpload)
        {
            Desk.Say("Katalog dosyası: dosyalar çok büyük", error: true);
            return null;
        }
        // What was previewed is the files, not the form around them, whose boundary is new each time.
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (sheet, bytes) in files)
        {
            // The name and length mark where each file begins, so the same bytes divided
            // differently between the sheets give another hash. A 5-byte file is preceded by its
            // sheet name and ":5:".
            hash.AppendData(Encoding.ASCII.GetBytes(sheet + ":" + bytes.Length.ToString(CultureInfo.InvariantCulture) + ":"));
            hash.AppendData(bytes);
        }
        return (body.ToArray(), "multipart/form-data; boundary=" + boundary, hash.GetHashAndReset());
    }

    /// <summary>
    /// Returns the whole file, or null once the owner has been told. A file of exactly the limit is
    /// accepted, and an empty one gives an empty array.
    /// </summary>
    private byte[]? Read(string path, string label, long limit)
    {
        try
        {
            // Only a plain file: a FIFO or a device named by a typed path would hang or never end.
            using var handle = RegularFile.Open(path, followLinks: true);
            var length = RandomAccess.GetLength(handle);
            // Checked before the buffer is allocated, so a huge file costs no memory.
            if (length > limit)
            {
                Desk.Say($"{label}: dosya çok büyük", error: true);
                return null;
            }
            var bytes = new byte[length];
            var read = 0;
            // One read may return fewer bytes than asked for, so it goes on from the offset
            // reached. Zero means the file became shorter meanwhile, which ends in the message
            // below.
            while (read < bytes.Length && RandomAccess.Read(handle, bytes.AsSpan(read), read) is var n and > 0)
            {
                read += n;
            }
            if (read == bytes.Length)
            {
                return bytes;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotRegularFileException or ArgumentException or NotSupportedException)
        {
        }
        Desk.Say($"{label}: dosya açılamadı", error: true);
        return null;
    }

    private IEnumerator Send(byte[] workbook, string contentType, byte[] hash, List<(string Name, byte[] Bytes)> pictures, bool apply)
    {
        _busy = true;
        // The rows may name pictures that are not on the server yet: those go first, before the preview checks the
        // rows, each as an upload of its own. One the server has already is left as it is: a preview changes nothing
        // customers see (a new picture for a product goes through its editor).
        foreach (var (name, bytes) in pictures)
        {
            var probe = WebRequest.Get(resimonbellegi.uzak_adres(Desk.Controller.hizmetler.Settings.ImageHost, resimonbellegi.urunklasoru, name + ".jpg"));
            yield return probe.Send();
            // Any answer but 200, a failed probe included, leads to an upload, and the upload's
            // own answer then decides.
            if (probe.ResponseCode == 200)
            {
                continue;
            }
            var upload = OwnerRequests.Upload(Desk.Controller.hizmetler.Settings.ImageHost, PicturePaths.Products, name, bytes, "image/jpeg");
            yield return Desk.Controller.sahip_istegi(upload);
            // A lost connection counts as a refusal too, since only "1" gives null. Pictures sent
            // before it are not taken back; the next preview's probe can find and skip them.
            if (OwnerAnswer.Refusal(OwnerRequests.UploadAnswer(upload)) is { } refused)
            {
                _busy = false;
                Desk.Say($"Resim {name}.jpg: " + OwnerRequests.Reason(refused.Message), error: true);
                yield break;
            }
        }
        var request = OwnerRequests.Post(Desk.Controller.hizmetler.Settings.ImageHost + LoadPath + (apply ? "?uygula=1" : ""), workbook, contentType);
        yield return Desk.Controller.sahip_istegi(request);
        _busy = false;
        // Answer returns an empty text for an unsuccessful request, which would lose the reason in
        // a 400's body, so that body is read directly.
        var answer = request.ResponseCode == 400 ? server.sunucu.cevap(request) : OwnerRequests.Answer(request);
        if (Changes(answer) is not { } read)
        {
            // Only a refusal that names a field has a reason to show; a lost connection or a bare
            // "0" has an empty field and gets the general message.
            Desk.Say(OwnerAnswer.Refusal(answer) is { Field.Length: > 0 } p ? "Katalog dosyası: " + OwnerRequests.Reason(p.Message) : "Katalog yüklenemedi", error: true);
            yield break;
        }
        var (changes, changeId) = read;
        ShowRows(changes);
        var refusedRows = changes.Count(c => c.Kind == "R");
        if (!apply)
        {
            // A preview with refused rows or no changes also clears the hash of an earlier good
            // one, so that one can no longer be applied.
            _previewedHash = refusedRows == 0 && changes.Count > 0 ? hash : null;
            CatalogueDesk.Enable(Apply, _previewedHash is not null);
            Desk.Say(refusedRows > 0 ? "Reddedilen satırlar düzeltilmeden katalog yüklenmez" : changes.Count == 0 ? "Tablo katalogla aynı; değişiklik yok" : "",
                error: refusedRows > 0);
            yield break;
        }
        // Cleared whether or not the server applied the workbook, so another apply needs a new
        // preview.
        _previewedHash = null;
        CatalogueDesk.Enable(Apply, false);
        Desk.Say(changeId > 0 ? "Katalog yüklendi; müşteriler yeni kataloğu bir sonraki açılışta görür" : "Katalog yüklenmedi: tablo önizlemeden sonra değişti",
            error: changeId == 0);
    }

    /// <summary>The preview's rows and the closing "SON@ID", or null when the answer is not that shape.</summary>
    public static (List<SheetChange> Changes, long ChangeId)? Changes(string answer)
    {
        var changes = new List<SheetChange>();
        foreach (var line in answer.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = line.Split('@');
            // "SON@7" closes the answer with id 7, and later lines are ignored. NumberStyles.None
            // allows no sign, so an id is zero or more.
            if (f.Length == 2 && f[0] == "SON" && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                return (changes, id);
            }
            // One malformed line rejects the whole answer; an "@" inside a text would make five
            // parts and do so too.
            if (f.Length != 4 || f[0] is not ("E" or "D" or "S" or "R"))
            {
                return null;
            }
            changes.Add(new SheetChange(f[0], f[1], f[2], f[3]));
        }
        // Without the closing row the answer may have been cut short, so the rows read so far are
        // not returned.
        return null;
    }

    private void ShowRows(List<SheetChange> changes)
    {
        _preview.Clear();
        _preview.AddRange(changes);
        // ToList takes a copy, because destroying a child changes the collection being walked.
        foreach (var child in Rows.Children.ToList())
        {
            GameObject.DestroyImmediate(child);
        }
        foreach (var c in changes.Take(MaxRows))
        {
            var label = scene.Ui.Text(Rows, "tablo_satir", $"{c.KindText} · {c.Sheet} {c.Key}: {c.What}", 0, 0, Rows.Transform.SizeDelta.X, 96,
                scene.Theme.SmallSize - 4, c.Kind == "R" ? scene.Theme.Danger : scene.Theme.Ink);
            label.Wrap = true;
        }
        // Counts the full list: of 200 changes 80 get a label, but the summary adds up to 200.
        int Count(string kind) => changes.Count(c => c.Kind == kind);
        Summary.Text = string.Create(CultureInfo.InvariantCulture,
            $"{Count("E")} eklenecek, {Count("D")} değişecek, {Count("S")} silinecek, {Count("R")} satır reddedildi");
    }
}
