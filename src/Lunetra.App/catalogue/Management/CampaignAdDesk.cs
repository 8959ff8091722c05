/*
 * Keeps an editable copy of the campaigns, the ads and the closing row, filled once from the
 * controller's static lists, and sends the owner's changes to the server. A button handler checks
 * the inputs, reads a chosen picture through Picture and starts a coroutine if _busy is false. The
 * coroutine runs Uploaded when there is a new picture, then Saved, whose callback updates the copy
 * and the page. Both set _busy while their request runs, and a press during that time is dropped
 * without a message. Desk, the inputs and the slots of both input arrays must be assigned before
 * the page is used.
 */
using Lunetra.Protocol;
namespace Lunetra.App.catalogue.Management;

/// <summary>
/// The owner's campaigns, her three in-house ads and the closing row (start picture, shipping fee), on a page of
/// the catalogue screen. Like the product pages it changes what it shows only after the server said "1".
/// </summary>
public sealed class CampaignAdDesk : Behaviour
{
    public const int AdSlots = 3;

    private readonly List<(string Id, string Picture)> _campaigns = [];
    /// <summary>
    /// Index k holds ad slot k + 1. The list can be shorter than AdSlots, so a read by slot has to
    /// check Count first.
    /// </summary>
    private readonly List<(string Picture, string Link)> _ads = [];
    private (string Picture, string Fee) _closing = ("", "");
    /// <summary>
    /// Set by the first Show and not cleared here, so opening the page again does not overwrite
    /// saved changes with the app's older lists.
    /// </summary>
    private bool _loaded;
    private bool _busy;

    public CatalogueDesk Desk { get; set; } = null!;
    public GameObject Page { get; set; } = null!;
    public GameObject CampaignRows { get; set; } = null!;
    public GameObject CampaignRowTemplate { get; set; } = null!;
    public InputField NewCampaignId { get; set; } = null!;
    public InputField NewCampaignPicture { get; set; } = null!;
    public InputField[] AdLinks { get; } = new InputField[AdSlots];
    public InputField[] AdPictures { get; } = new InputField[AdSlots];
    public InputField StartPicture { get; set; } = null!;
    public InputField ShippingFee { get; set; } = null!;

    /// <summary>
    /// A read-only view of the live list, not a snapshot: it changes when a campaign is saved or
    /// removed.
    /// </summary>
    public IReadOnlyList<(string Id, string Picture)> Campaigns => _campaigns;

    public IReadOnlyList<(string Picture, string Link)> Ads => _ads;

    public (string Picture, string Fee) Closing => _closing;

    /// <summary>Fills the page from the lists the app has, once; later it shows what she saved since.</summary>
    public void Show()
    {
        if (!_loaded)
        {
            _loaded = true;
            _campaigns.AddRange(serverdeneme.kampanyalar.Select(k => (k.id, k.resim)));
            // With four rows, rows 0 to 2 become the ads and row 3 the closing row. A single row
            // is the closing row alone, and an empty list leaves both the ads and the closing row
            // empty.
            var ads = serverdeneme.icReklamlar;
            // The last row of the ads list is the closing row: the start picture and the shipping fee.
            for (var k = 0; k < ads.Count - 1; k++)
            {
                _ads.Add((ads[k].resim, ads[k].hedeflink));
            }
            if (ads.Count > 0)
            {
                // The closing row has the same shape as an ad, so its link column carries the
                // shipping fee as text.
                _closing = (ads[^1].resim, ads[^1].hedeflink);
            }
            for (var k = 0; k < AdSlots; k++)
            {
                AdLinks[k].SetTextWithoutNotify(k < _ads.Count ? _ads[k].Link : "");
            }
            ShippingFee.SetTextWithoutNotify(_closing.Fee);
        }
        ShowCampaigns();
    }

    /// <summary>A file dropped on this page goes to the picture input she last typed in, else to the new campaign's.</summary>
    public void Drop(string path)
    {
        // With no picture input focused, FirstOrDefault gives null and the new campaign's input is
        // taken. Only the path is entered here; the file is read when she saves.
        var target = new[] { NewCampaignPicture, StartPicture }.Concat(AdPictures).FirstOrDefault(i => i.IsFocused) ?? NewCampaignPicture;
        target.Text = path;
    }

    private void ShowCampaigns()
    {
        // ToList takes a copy because destroying a child changes the collection being walked. The
        // template must not itself sit under CampaignRows, or it would be destroyed with the old
        // rows.
        foreach (var child in CampaignRows.Children.ToList())
        {
            GameObject.DestroyImmediate(child);
        }
        foreach (var (id, picture) in _campaigns)
        {
            var row = GameObject.Instantiate(CampaignRowTemplate, CampaignRows);
            row.Name = "kampanya_" + id;
            row.SetActive(true);
            row.FindRequired("kampanya_adi").GetComponent<Label>()!.Text = id + " · " + picture;
            // The button remembers the campaign's id rather than its position, so it still means
            // the same campaign after the list has changed.
            var campaign = id;
            row.FindRequired("kampanya_kaldir").GetComponent<Button>()!.OnClick.AddListener(() => Remove(campaign));
        }
    }

    public void kampanya_ekle()
    {
        var id = NewCampaignId.Text.Trim();
        if (id.Length == 0 || id.Length > 64 || id.Contains('@', StringComparison.Ordinal) || id.Any(char.IsControl))
        {
            Desk.Say("Kampanya adı: boş olamaz, en çok 64 karakter, @ içeremez", error: true);
            return;
        }
        // The comparison is exact, so names that differ only in case count as two campaigns.
        if (_campaigns.Any(c => c.Id == id))
        {
            Desk.Say("Kampanya adı: bu adla bir kampanya zaten var", error: true);
            return;
        }
        if (Picture(NewCampaignPicture, "Kampanya resmi") is not { } picture)
        {
            return;
        }
        if (!_busy)
        {
            StartCoroutine(AddCampaign(id, picture));
        }
    }

    private IEnumerator AddCampaign(string id, PictureChoice picture)
    {
        var name = picture.FileNameFor("kampanya");
        var refused = "";
        // The picture goes up before the row is saved, so a refused upload leaves no row naming a
        // missing picture. An iterator cannot have out parameters, so the refusal comes back
        // through the callback; an empty string means there was none.
        yield return Uploaded(PicturePaths.Campaigns, name, picture, r => refused = r);
        if (refused.Length > 0)
        {
            Desk.Say("Kampanya resmi: " + refused, error: true);
            yield break;
        }
        // The inputs are cleared only in the callback, so after a refusal she can press again
        // without retyping.
        yield return Saved(ServerCommands.SaveCampaign, [(FormFields.RowId, id), (FormFields.Picture, name)], () =>
        {
            _campaigns.Add((id, name));
            NewCampaignId.Text = "";
            NewCampaignPicture.Text = "";
            ShowCampaigns();
            Desk.Say($"{id} kampanyası eklendi", error: false);
        });
    }

    private void Remove(string id)
    {
        if (!_busy)
        {
            StartCoroutine(Saved(ServerCommands.DeleteCampaign, [(FormFields.RowId, id)], () =>
            {
                _campaigns.RemoveAll(c => c.Id == id);
                ShowCampaigns();
                Desk.Say($"{id} kampanyası kaldırıldı", error: false);
            }));
        }
    }

    /// <summary>Saves one in-house ad (slot 1–3): its link, and its picture when a new one was given.</summary>
    public void SaveAd(int slot)
    {
        var k = slot - 1;
        var link = AdLinks[k].Text.Trim();
        // An empty or relative link fails to parse, so an ad cannot be saved without one. Other
        // absolute addresses, such as mailto, do parse, hence the separate check of the scheme.
        if (link.Length > 2000 || !Uri.TryCreate(link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Desk.Say($"Reklam {slot.ToString(CultureInfo.InvariantCulture)} bağlantısı: http ya da https ile başlayan tam bir adres olmalı", error: true);
            return;
        }
        PictureChoice? picture = null;
        // A null picture has two meanings: no path was given, which keeps the current picture, or
        // the file could not be used, which ends the save. The assignment inside the condition
        // tells them apart, since it runs only when a path was typed.
        if (AdPictures[k].Text.Trim().Length > 0 && (picture = Picture(AdPictures[k], $"Reklam {slot.ToString(CultureInfo.InvariantCulture)} resmi")) is null)
        {
            return;
        }
        // Empty for a slot that has no ad yet or was only padded in, and such a slot needs a
        // picture with its first save.
        var current = k < _ads.Count ? _ads[k].Picture : "";
        if (picture is null && current.Length == 0)
        {
            Desk.Say($"Reklam {slot.ToString(CultureInfo.InvariantCulture)} resmi: yeni bir reklam için resim seçin", error: true);
            return;
        }
        if (!_busy)
        {
            StartCoroutine(SaveAdRow(slot, link, picture, current));
        }
    }

    public void reklam_kaydet_1() => SaveAd(1);

    public void reklam_kaydet_2() => SaveAd(2);

    public void reklam_kaydet_3() => SaveAd(3);

    private IEnumerator SaveAdRow(int slot, string link, PictureChoice? picture, string current)
    {
        var name = current;
        var what = $"Reklam {slot.ToString(CultureInfo.InvariantCulture)}";
        if (picture is not null)
        {
            name = picture.FileNameFor("reklam" + slot.ToString(CultureInfo.InvariantCulture));
            var refused = "";
            yield return Uploaded(PicturePaths.Ads, name, picture, r => refused = r);
            if (refused.Length > 0)
            {
                Desk.Say(what + " resmi: " + refused, error: true);
                yield break;
            }
        }
        yield return Saved(ServerCommands.SaveAd,
            [(FormFields.AdSlot, slot.ToString(CultureInfo.InvariantCulture)), (FormFields.Picture, name), (FormFields.TargetLink, link)], () =>
            {
                // Saving slot 3 while the list is empty adds three blank entries and then replaces
                // the one at index 2. The blanks keep index and slot in step.
                while (_ads.Count < slot)
                {
                    _ads.Add(("", ""));
                }
                _ads[slot - 1] = (name, link);
                AdPictures[slot - 1].Text = "";
                Desk.Say(what + " kaydedildi", error: false);
            });
    }

    /// <summary>The closing row: the start screen's picture (kept when none is given) and the shipping fee.</summary>
    public void kapanis_kaydet()
    {
        var fee = ShippingFee.Text.Trim();
        if (!CataloguePrice.IsPrice(fee))
        {
            Desk.Say("Kargo ücreti: fiyat değil (örnek: 29,90)", error: true);
            return;
        }
        PictureChoice? picture = null;
        if (StartPicture.Text.Trim().Length > 0 && (picture = Picture(StartPicture, "Açılış resmi")) is null)
        {
            return;
        }
        // The fee alone can be saved only when a start picture is already known, because the row
        // is sent whole with both values.
        if (picture is null && _closing.Picture.Length == 0)
        {
            Desk.Say("Açılış resmi: bir resim seçin", error: true);
            return;
        }
        if (!_busy)
        {
            StartCoroutine(SaveClosing(fee, picture));
        }
    }

    private IEnumerator SaveClosing(string fee, PictureChoice? picture)
    {
        var name = _closing.Picture;
        if (picture is not null)
        {
            name = picture.FileNameFor("baslangic");
            var refused = "";
            yield return Uploaded(PicturePaths.Ads, name, picture, r => refused = r);
            if (refused.Length > 0)
            {
                Desk.Say("Açılış resmi: " + refused, error: true);
                yield break;
            }
        }
        // The closing row is saved with the ad command as slot 0, the fee travelling in the target
        // link field, which matches how Show reads it back.
        yield return Saved(ServerCommands.SaveAd, [(FormFields.AdSlot, "0"), (FormFields.Picture, name), (FormFields.TargetLink, fee)], () =>
        {
            _closing = (name, fee);
            StartPicture.Text = "";
            Desk.Say("Açılış resmi ve kargo ücreti kaydedildi", error: false);
        });
    }

    /// <summary>
    /// Returns null after the problem has been shown, so callers just stop without a message of
    /// their own.
    /// </summary>
    private PictureChoice? Picture(InputField path, string label)
    {
        var (picture, problem) = PictureChoice.Read(path.Text, 1_000_000, jpegOnly: false);
        if (problem is not null)
        {
            Desk.Say(label + ": " + OwnerRequests.Reason(problem.Message), error: true);
            return null;
        }
        return picture;
    }

    /// <summary>
    /// Calls refused only when the upload was turned down; otherwise the caller's string stays
    /// empty. _busy is released before the answer is looked at, so a refusal does not leave the
    /// page locked.
    /// </summary>
    private IEnumerator Uploaded(string folder, string name, PictureChoice picture, Action<string> refused)
    {
        _busy = true;
        var upload = OwnerRequests.Upload(Desk.Controller.hizmetler.Settings.ImageHost, folder, name, picture.Bytes, picture.ContentType);
        yield return Desk.Controller.sahip_istegi(upload);
        _busy = false;
        if (OwnerAnswer.Refusal(OwnerRequests.UploadAnswer(upload)) is { } problem)
        {
            refused(OwnerRequests.Reason(problem.Message));
        }
    }

    /// <summary>
    /// Runs done only when the answer holds no refusal, so changes to the lists and inputs that
    /// depend on the save belong in that callback. A refusal is shown here and the callers add
    /// nothing to it.
    /// </summary>
    private IEnumerator Saved(string command, (string, string)[] fields, Action done)
    {
        _busy = true;
        var request = OwnerRequests.Command(Desk.Controller.db_url, command, fields);
        yield return Desk.Controller.sahip_istegi(request);
        _busy = false;
        if (OwnerAnswer.Refusal(OwnerRequests.Answer(request)) is { } problem)
        {
            Desk.Say(problem.Message, error: true);
            yield break;
        }
        done();
    }
}
