using Lunetra.App.server;

namespace Lunetra.App.orders;

/// <summary>What the moves need from the screen they sit on.</summary>
/// <param name="Shown">The order on the viewer, or null.</param>
/// <param name="Send">Sends an owner's request with the running overlay up; yield it.</param>
/// <param name="Failed">True, and said, when the request did not get an answer.</param>
/// <param name="Apply">Puts an order changed by a move in every list that holds it and redraws the viewer.</param>
/// <param name="Tell">Shows a message.</param>
public sealed record OrderMoveInputs(
    Func<siparislertablosu?> Shown,
    Func<WebRequest, IEnumerator> Send,
    Func<WebRequest, bool> Failed,
    Action<string, Func<siparislertablosu, siparislertablosu>> Apply,
    Action<string> Tell);

/// <summary>
/// The viewer's state and payment moves with their marks (time, state chip, payment line, the buttons that fit).
/// A move is sent with the value the device shows, so a move from a stale screen is refused ("2"); the book is
/// then synced and the order shown as it now stands.
/// </summary>
public sealed class OrderMoves(Behaviour host, Func<string> serverUrl, OrderDesk desk, OrderMoveInputs inputs)
{
    // The viewer's marks beside the described labels, placed by the scene.
    public Label Time { get; set; } = null!;
    public Label State { get; set; } = null!;
    public Image StateBack { get; set; } = null!;
    public Label Payment { get; set; } = null!;
    public GameObject NothingLeft { get; set; } = null!;

    /// <summary>The carrier and tracking number entry that "Kargoya verildi" opens.</summary>
    public TrackingEntry Entry { get; set; } = null!;

    /// <summary>The row of state and payment buttons; each is named after its operation in the scene.</summary>
    public GameObject Actions { get; set; } = null!;

    /// <summary>True while a state or payment change waits for the server; a second press meanwhile does nothing.</summary>
    public bool Busy { get; private set; }

    /// <summary>The order whose cancelling waits for a second press: it mails the customer and has no way back.</summary>
    public string CancelAsked { get; private set; } = "";

    /// <summary>The scene's button names, one per move.</summary>
    public const string PrepareButton = "siparis_hazirlaniyor";
    public const string ShipButton = "siparis_kargoya_verildi";
    public const string DeliverButton = "siparis_teslim_edildi";
    public const string CancelButton = "siparis_iptal";
    public const string PaidButton = "siparis_odendi";
    public const string UnpaidButton = "siparis_odenmedi";

    public void Prepare() => MoveTo(siparisdurumu.hazirlaniyor);

    public void Ship()
    {
        if (!Busy && inputs.Shown() is { } o && o.siparisDurum != siparisdurumu.kargoda)
        {
            Entry.Open(o.siparisID);
        }
    }

    public void Deliver() => MoveTo(siparisdurumu.teslim);

    public void Cancel()
    {
        if (inputs.Shown() is not { } o)
        {
            return;
        }
        if (CancelAsked != o.siparisID)
        {
            CancelAsked = o.siparisID;
            Caption(CancelButton, "Emin misiniz?");
            return;
        }
        MoveTo(siparisdurumu.iptal);
    }

    public void MarkPaid() => MarkPayment("1");

    public void MarkUnpaid() => MarkPayment("0");

    /// <summary>The shipment entry was confirmed: the move to "2" carries what was entered, and nothing for a field left empty.</summary>
    public void Shipped(string siparisID, string carrier, string trackingNumber)
    {
        // The entry covers the viewer, yet an answer in between may have changed the order on screen.
        if (inputs.Shown()?.siparisID != siparisID)
        {
            return;
        }
        var extra = new List<(string, string)>();
        if (carrier.Length > 0)
        {
            extra.Add((FormFields.Carrier, carrier));
        }
        if (trackingNumber.Length > 0)
        {
            extra.Add((FormFields.TrackingNumber, trackingNumber));
        }
        MoveTo(siparisdurumu.kargoda, [.. extra]);
    }

    private void MoveTo(string status, params (string, string)[] extra)
    {
        if (!Busy && inputs.Shown() is { } o && o.siparisDurum != status)
        {
            // Sent with the state the device shows, so a move from a stale screen is refused.
            host.StartCoroutine(Change(o.siparisID, ServerCommands.SetStatus, [(FormFields.Status, status), (FormFields.OldStatus, o.siparisDurum), .. extra],
                x => x.durumla(status, Now())));
        }
    }

    private void MarkPayment(string paid)
    {
        if (!Busy && inputs.Shown() is { } o && o.odendi != paid)
        {
            host.StartCoroutine(Change(o.siparisID, ServerCommands.SetPaid, [(FormFields.Paid, paid), (FormFields.OldPaid, o.odendi)],
                x => x.odemeyle(paid, Now())));
        }
    }

    /// <summary>
    /// One owner's change of an order. On "1" the order changes everywhere it is shown; on "2" (another device
    /// changed it meanwhile, or the move is not allowed) the book is synced and the order shown as it now stands;
    /// "0" or a failure is told.
    /// </summary>
    private IEnumerator Change(string siparisID, string command, (string, string)[] fields, Func<siparislertablosu, siparislertablosu> change)
    {
        Busy = true;
        var request = sunucu.sahip_adrese(serverUrl(), command, [(FormFields.OrderId, siparisID), .. fields]);
        yield return inputs.Send(request);
        Busy = false;
        if (inputs.Failed(request))
        {
            yield break;
        }
        var answer = serverdeneme.sahip_cevabi(request);
        if (answer == "1")
        {
            inputs.Apply(siparisID, change);
            desk.SyncBook();
        }
        else if (answer == OrderBookPage.ChangedElsewhere)
        {
            if (desk.SyncBook() is { } sync)
            {
                yield return sync;
            }
            if (desk.BookInUse && desk.Book!.Find(siparisID) is { } now)
            {
                inputs.Apply(siparisID, _ => now);
            }
            inputs.Tell("Bu sipariş başka bir cihazda değiştirildi.");
        }
        else if (answer == "0")
        {
            inputs.Tell("Bir hata oluştu");
        }
    }

    private static string Now() => Lunetra.Engine.Runtime.Time.LocalNow.ToString(siparisdurumu.tarih_bicimi, CultureInfo.InvariantCulture);

    /// <summary>The time, state chip, payment line and the buttons that fit the order on screen; with none, the empty-queue note.</summary>
    public void ShowMarks(siparislertablosu? o)
    {
        CancelAsked = "";
        Caption(CancelButton, "İptal");
        NothingLeft.SetActive(o is null);
        Time.Text = o is not null && o.siparis_tarih.Length > 11 ? "Saat " + o.siparis_tarih[11..] : "";
        StateBack.GameObject.SetActive(o is not null);
        State.Text = o is null ? "" : siparisdurumu.ad(o.siparisDurum);
        if (o is not null)
        {
            StateBack.Color = siparisdurumu.renk(o.siparisDurum);
        }
        Payment.Text = o is null ? "" : siparisdurumu.odeme_metni(o, Lunetra.Engine.Runtime.Time.LocalNow);
        var next = o is null ? null : siparisdurumu.sonraki(o.siparisDurum);
        Button(PrepareButton).SetActive(next == siparisdurumu.hazirlaniyor);
        Button(ShipButton).SetActive(next == siparisdurumu.kargoda);
        Button(DeliverButton).SetActive(next == siparisdurumu.teslim);
        Button(CancelButton).SetActive(o is not null && siparisdurumu.iptal_edilebilir(o.siparisDurum));
        var bank = o is not null && o.odemeSekli == siparisdurumu.banka;
        Button(PaidButton).SetActive(bank && o!.odendi != "1");
        Button(UnpaidButton).SetActive(bank && o!.odendi == "1");
    }

    private GameObject Button(string name) => Actions.FindRequired(name);

    private void Caption(string button, string text)
    {
        if (Button(button).Find("yazi")?.GetComponent<Label>() is { } l)
        {
            l.Text = text;
        }
    }
}
