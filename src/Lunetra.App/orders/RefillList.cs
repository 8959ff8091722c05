/*
 * Draws the owner's card of customers due to reorder and sends them reminders. Load asks the
 * server for the list, Read turns the answer into rows and Show replaces the drawn rows with them.
 * Each row's button starts Remind as a coroutine on the controller, so that field must be assigned
 * before a press. The drawn boxes in satirlar set both the position of the next row and the height
 * of the card, while sending holds the reminders still waiting for an answer.
 */
using System.Numerics;
using Lunetra.App.scene;
using Lunetra.App.server;

namespace Lunetra.App.orders;

/// <summary>A customer due to order a product again, as the server lists her.</summary>
public sealed record RefillRow(string CustomerId, string Name, int ProductCode, string LastOrderDate, int Quantity, string DueDate);

/// <summary>
/// "Yenileme zamanı gelenler" on the owner's summary: the customers whose last order of a product may be running
/// out, soonest first, each with "Hatırlat", which has the server mail her a reminder (once per due date).
/// </summary>
public sealed class RefillList : Behaviour
{
    public const string Title = "Yenileme zamanı gelenler";
    public const string NoneDue = "Yenileme zamanı gelen müşteri yok.";
    public const string Sent = "Hatırlatma gönderildi: ";
    public const string SentBefore = "Bu hatırlatma daha önce gönderildi, yeniden gönderilmedi.";
    public const string NotDue = "Bu müşteri artık listede değil, hatırlatma gönderilmedi.";
    public const string Failed = "Hatırlatma gönderilemedi, daha sonra tekrar deneyin.";

    /// <summary>Rows drawn at most; the rest are counted under them.</summary>
    public const int MaxRows = 30;

    private const float W = Theme.Width - (2 * Theme.Margin);
    private const float Head = 120;
    private const float RowHeight = 200;

    /// <summary>
    /// Supplies the server address, runs the reminder coroutines and shows their outcome to the
    /// owner.
    /// </summary>
    public serverdeneme controller = null!;

    private readonly List<GameObject> satirlar = [];
    /// <summary>
    /// Customer and product together make the key, so a customer listed for two products can have
    /// both reminders under way at once.
    /// </summary>
    private readonly HashSet<(string, int)> sending = [];
    private Label durum = null!;

    public IReadOnlyList<RefillRow> Rows { get; private set; } = [];

    public override void Start() => Build();

    private void Build()
    {
        // The status label doubles as the built mark. Start, Load and Show all come through here,
        // so whichever runs first builds the card and the others leave it alone.
        if (durum is not null)
        {
            return;
        }
        var bg = Ui.Background(GameObject, Theme.Card, Theme.Radius);
        bg.BorderColor = Theme.Rose;
        bg.BorderWidth = 2;
        Ui.Text(GameObject, "yenileme_baslik", Title, 36, 24, W - 72, 60, Theme.HeadingSize - 8, Theme.PlumDark, TextAlign.Left, bold: true).Wrap = false;
        durum = Ui.Text(GameObject, "yenileme_durum", "", 36, 80, W - 72, 40, Theme.SmallSize - 6, Theme.Muted);
        Resize();
    }

    /// <summary>Rows `musteriID@name@productCode@lastOrderDate@quantity@dueDate`; a row that does not read is passed over.</summary>
    public static List<RefillRow> Read(string answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var rows = new List<RefillRow>();
        // Every row ends with the row mark, so the piece after the last mark is empty, or a row
        // that was cut short, and is dropped. An empty answer splits into one piece and gives an
        // empty list.
        foreach (var row in answer.Split(Lunetra.Protocol.Rows.RowEnd).SkipLast(1))
        {
            var f = row.Split(Lunetra.Protocol.Rows.FieldSeparator);
            // Extra fields are ignored, but an empty customer ID drops the row. The product code
            // may carry a leading sign, while the quantity takes digits only, so "-1" or " 3"
            // there drops the row. The dates are not checked here; Day copes with whatever they
            // hold.
            if (f.Length >= 6 && f[0].Length > 0
                && int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
                && int.TryParse(f[4], NumberStyles.None, CultureInfo.InvariantCulture, out var quantity))
            {
                rows.Add(new RefillRow(f[0], f[1], code, f[3], quantity, f[5]));
            }
        }
        return rows;
    }

    /// <summary>Asks for the list with the owner's key; a server that does not know it leaves the card hidden.</summary>
    public IEnumerator Load(string url)
    {
        Build();
        durum.Text = "Yükleniyor…";
        var request = sunucu.sahip_adrese(url, ServerCommands.RefillsDue);
        yield return request.Send();
        var answer = serverdeneme.sahip_cevabi(request);
        // An empty answer hides the whole card, whereas "0" further down is a real answer that
        // shows the card with the message that nobody is due.
        if (answer.Length == 0)
        {
            GameObject.SetActive(false);
            yield break;
        }
        // An earlier load may have hidden the card, so it is switched on again before the rows are
        // drawn.
        GameObject.SetActive(true);
        Show(answer == "0" ? [] : Read(answer));
    }

    public void Show(IReadOnlyList<RefillRow> rows)
    {
        Build();
        Rows = rows;
        // The old rows go first and the list is emptied, because the new positions are counted
        // from satirlar.Count and must start at zero.
        foreach (var s in satirlar)
        {
            GameObject.DestroyImmediate(s);
        }
        satirlar.Clear();
        // With 45 rows the status reads 30 shown of 45 in total; with 30 or fewer it gives the
        // plain count. The rows are drawn in the order received, so "soonest first" depends on the
        // caller's list.
        durum.Text = rows.Count == 0 ? NoneDue
            : rows.Count > MaxRows ? "İlk " + MaxRows.ToString(CultureInfo.InvariantCulture) + " müşteri (toplam " + rows.Count.ToString(CultureInfo.InvariantCulture) + ")"
            : rows.Count.ToString(CultureInfo.InvariantCulture) + " müşteri, en yakını önce";
        foreach (var row in rows.Take(MaxRows))
        {
            // The count grows only when a row is finished, so the first row lands at 120, the
            // second at 320 and the third at 520.
            var y = Head + (satirlar.Count * RowHeight);
            var satir = Ui.Box(GameObject, "yenileme_satiri", 0, y, W, RowHeight);
            Ui.Image(satir, "yenileme_cizgisi", 36, 0, W - 72, 2, Theme.Line).RaycastTarget = false;
            // The name beside the button, the product and the dates under both, across the card, so a long product
            // name is not cut to a few letters.
            Ui.Text(satir, "yenileme_musteri", row.Name, 36, 14, W - 72 - 290, 60, Theme.SmallSize - 2, Theme.Ink, bold: true).MaxLines = 1;
            Ui.Text(satir, "yenileme_urun", ProductName(row.ProductCode) + " × " + row.Quantity.ToString(CultureInfo.InvariantCulture),
                36, 84, W - 72, 54, Theme.SmallSize - 4, Theme.Ink).MaxLines = 1;
            Ui.Text(satir, "yenileme_tarihleri", "Son sipariş " + Day(row.LastOrderDate) + " · bitiş " + Day(row.DueDate),
                36, 140, W - 72, 50, Theme.SmallSize - 6, Theme.Muted).MaxLines = 1;
            var button = Ui.Button(satir, "hatirlat", "Hatırlat", W - 36 - 260, 14, 260, 66, Theme.Plum, Color.White, Theme.SmallSize - 4, 33);
            var r = row;
            button.OnClick.AddListener(() => controller.StartCoroutine(Remind(r, button)));
            satirlar.Add(satir);
        }
        Resize();
    }

    /// <summary>One press, one request: the server's key decides whether a mail goes out.</summary>
    public IEnumerator Remind(RefillRow row, Button button)
    {
        // A second press while the same reminder is still waiting adds nothing to the set and ends
        // here without a request.
        if (!sending.Add((row.CustomerId, row.ProductCode)))
        {
            yield break;
        }
        var request = sunucu.sahip_adrese(controller.db_url, ServerCommands.Remind,
            (FormFields.CustomerId, row.CustomerId), (FormFields.ProductCode, row.ProductCode.ToString(CultureInfo.InvariantCulture)));
        yield return request.Send();
        // The key is released whatever the answer was, so a failed reminder can be tried again.
        sending.Remove((row.CustomerId, row.ProductCode));
        var answer = serverdeneme.sahip_cevabi(request);
        // "1" and "2" both mean the mail has gone out, now or earlier, so both mark the button.
        // "0" leaves it unmarked, and any other answer, an empty one included, counts as a
        // failure.
        switch (answer)
        {
            case "1":
                Mark(button);
                controller.uyarimesaj_goster(Sent + row.Name + ", " + ProductName(row.ProductCode) + ".");
                break;
            case "2":
                Mark(button);
                controller.uyarimesaj_goster(SentBefore);
                break;
            case "0":
                controller.uyarimesaj_goster(NotDue);
                break;
            default:
                controller.uyarimesaj_goster(Failed);
                break;
        }
    }

    /// <summary>
    /// Changes only the caption and the colour. A button without a "yazi" child, or whose graphic
    /// is not an Image, skips that part.
    /// </summary>
    private static void Mark(Button button)
    {
        if (button.GameObject.Find("yazi")?.GetComponent<Label>() is { } caption)
        {
            caption.Text = "Gönderildi";
        }
        if (button.TargetGraphic is Image image)
        {
            image.Color = Theme.Muted;
        }
    }

    private void Resize()
    {
        // Three rows give 120 + 600 + 24 = 744, and no rows give 144. The height goes to the
        // layout element as well as the transform, so this must run after each change to satirlar.
        var h = Head + (satirlar.Count * RowHeight) + 24;
        var element = GameObject.GetComponent<LayoutElement>() ?? GameObject.AddComponent<LayoutElement>();
        element.PreferredHeight = h;
        GameObject.Transform.SizeDelta = new Vector2(W, h);
    }

    /// <summary>
    /// A '^' in a stored name stands for an apostrophe. A code missing from the product list, such
    /// as 7, is shown as "Ürün 7".
    /// </summary>
    private static string ProductName(int code) =>
        serverdeneme.urunler.FirstOrDefault(u => u.urunID == code)?.urunisim.Replace('^', '\'') ?? "Ürün " + code.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only the first ten characters are read, so a time after the date is cut off. Text that is
    /// shorter or not a date is shown unchanged.
    /// </summary>
    private static string Day(string text) =>
        text.Length >= 10 && DateOnly.TryParseExact(text[..10], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            ? d.ToString("dd.MM.yyyy", CultureInfo.InvariantCulture)
            : text;
}
