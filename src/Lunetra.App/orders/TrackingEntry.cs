namespace Lunetra.App.orders;

/// <summary>
/// The owner's entry at "Kargoya verildi": the carrier (a tap on one of the configured carriers, or any
/// name typed) and the tracking number, both optional. "Kargoya ver" hands them to the state move;
/// "Vazgeç" or the back key moves nothing.
/// </summary>
public sealed class TrackingEntry : Behaviour
{
    /// <summary>The most the server stores of either field; the inputs take no more.</summary>
    public const int MaxLength = 64;

    public InputField Carrier = null!;
    public InputField Number = null!;

    /// <summary>Called with the order, the carrier and the number ("" for none) when the owner confirms.</summary>
    public Action<string, string, string> Confirmed = (_, _, _) => { };

    private string _orderId = "";

    public string OrderId => _orderId;

    public void Open(string orderId)
    {
        _orderId = orderId;
        Carrier.Text = "";
        Number.Text = "";
        GameObject.SetActive(true);
    }

    /// <summary>A carrier's chip: its name goes into the carrier field.</summary>
    public void Choose(string carrier) => Carrier.Text = carrier;

    public void Confirm()
    {
        GameObject.SetActive(false);
        Confirmed(_orderId, Clean(Carrier.Text), Clean(Number.Text));
    }

    public void Cancel() => GameObject.SetActive(false);

    public override void Update()
    {
        if (Input.GetKeyDown(Key.Escape))
        {
            Cancel();
        }
    }

    // One line, trimmed: a pasted line break would end up as a space on the server anyway.
    private static string Clean(string text) => text.ReplaceLineEndings(" ").Trim();
}
