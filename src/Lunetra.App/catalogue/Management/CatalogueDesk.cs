/*
 * Drives the owner's product management screen from a local product list, showing one of five
 * pages at a time. Button handlers check _busy and the inputs, then start a coroutine that sends a
 * request through Controller.sahip_istegi and reads the answer once it is back. A refusal becomes
 * a message, and an accepted change is then copied into _products. The editor keeps its state in
 * _editing and _picture, the bulk page in _previewed, _previewDigest and _lastBulk. The scene
 * objects and the editor's inputs must be handed in through the properties and AddField before the
 * handlers run.
 */
using Lunetra.App.server;
using Lunetra.Protocol;

namespace Lunetra.App.catalogue.Management;

/// <summary>
/// The owner's catalogue screen: the product list with its on-sale switches, the product editor and the bulk
/// price change. Every change goes to the server as one owner's command; the screen changes its own rows only
/// after the server said "1", so what it shows is what the server holds.
/// </summary>
public sealed class CatalogueDesk : Behaviour
{
    /// <summary>Rows drawn at most; the search narrows a larger catalogue.</summary>
    public const int MaxRows = 60;

    /// <summary>
    /// Seeded from serverdeneme.urunler, then replaced whole by LoadProducts. Entries are looked up
    /// by Code and swapped for changed copies, not edited in place.
    /// </summary>
    private readonly List<ManagedProduct> _products = [];
    /// <summary>
    /// Keyed by protocol field name. ReadForm and OpenEditor index it directly, so a missing input
    /// throws there, while Mark passes over a name that has no input.
    /// </summary>
    private readonly Dictionary<string, InputField> _fields = [];
    /// <summary>
    /// Null means the editor holds a new product. ReadForm takes the current picture name from it,
    /// and Lifetime takes from it whether the lifetime is known.
    /// </summary>
    private ManagedProduct? _editing;
    /// <summary>
    /// A picture chosen in the editor but not yet uploaded; null leaves the product's picture name
    /// as it is.
    /// </summary>
    private PictureChoice? _picture;
    /// <summary>
    /// The parameters of the last successful preview. Tuples compare by value, so toplu_uygula can
    /// tell whether the inputs still say the same thing.
    /// </summary>
    private (string Scope, string ScopeValue, string Kind, string Value)? _previewed;
    // What that preview showed, sent with the apply so the server refuses it when the prices moved meanwhile.
    private string? _previewDigest;
    /// <summary>
    /// The last applied change with its id and old prices, which is what an undo needs. One change
    /// is held, so a newer apply replaces it and a successful undo clears it.
    /// </summary>
    private PriceChange? _lastBulk;
    /// <summary>
    /// Set around each request this class sends. The handlers that would send another one return
    /// early while it is set, so two answers do not change _products in an unknown order.
    /// </summary>
    private bool _busy;

    /// <summary>
    /// This and the properties below start as null in spite of their types. They must be assigned
    /// before the first Update or handler, because their uses do not check for null.
    /// </summary>
    public serverdeneme Controller { get; set; } = null!;

    public GameObject Screen { get; set; } = null!;
    public GameObject ListPage { get; set; } = null!;
    public GameObject EditorPage { get; set; } = null!;
    public GameObject BulkPage { get; set; } = null!;
    public GameObject Rows { get; set; } = null!;
    public GameObject RowTemplate { get; set; } = null!;
    public InputField SearchInput { get; set; } = null!;
    public Label Message { get; set; } = null!;
    public Label EditorTitle { get; set; } = null!;
    public Toggle EditorOnSale { get; set; } = null!;
    public InputField PicturePath { get; set; } = null!;
    public Image PicturePreview { get; set; } = null!;
    public Label PictureNote { get; set; } = null!;
    public InputField BulkCategory { get; set; } = null!;
    public InputField BulkSearch { get; set; } = null!;
    public InputField BulkValue { get; set; } = null!;
    public Toggle BulkPercent { get; set; } = null!;
    public Toggle BulkRaise { get; set; } = null!;
    public GameObject BulkRows { get; set; } = null!;
    public Label BulkSummary { get; set; } = null!;
    public Button BulkApply { get; set; } = null!;
    public Button BulkUndo { get; set; } = null!;
    public Image ProductsTab { get; set; } = null!;
    public Image BulkTab { get; set; } = null!;
    public Image ShopTab { get; set; } = null!;
    public CampaignAdDesk CampaignAds { get; set; } = null!;
    public CatalogueSheetDesk Sheets { get; set; } = null!;
    public Image SheetTab { get; set; } = null!;

    /// <summary>Whether a request of the screen is on its way (the list at the screen's opening among them).</summary>
    public bool Busy => _busy;

    /// <summary>The products the screen holds, on sale or not.</summary>
    public IReadOnlyList<ManagedProduct> Products => _products;

    /// <summary>The editor's input for a protocol field name.</summary>
    public InputField Field(string name) => _fields[name];

    /// <summary>
    /// A second input under the same name replaces the first. Each field that OpenEditor fills has
    /// to be registered before the editor is opened.
    /// </summary>
    internal void AddField(string name, InputField input) => _fields[name] = input;

    public override void Update()
    {
        if (Controller.hizmetler.DroppedFiles is not { } drop)
        {
            return;
        }
        // The paths are taken before the screen is checked, so what Take returns while the screen
        // is hidden is dropped here and not acted on.
        var paths = drop.Take();
        if (paths.Count == 0 || !Screen.ActiveSelf)
        {
            return;
        }
        // The visible page decides who gets the file: the sheet page, then the campaign page, then
        // the editor. Only the first path is used when several files are dropped together.
        if (Sheets.Page.ActiveSelf)
        {
            Sheets.Drop(paths[0]);
            return;
        }
        if (CampaignAds.Page.ActiveSelf)
        {
            CampaignAds.Drop(paths[0]);
            return;
        }
        if (!EditorPage.ActiveSelf)
        {
            Say("Resmi bir ürünün düzenleme ekranına bırakın", error: true);
            return;
        }
        PicturePath.SetTextWithoutNotify(paths[0]);
        ChoosePicture(paths[0]);
    }

    /// <summary>The side menu's "Katalog yönetimi": the product list, with the products the app has merged in.</summary>
    public void katalog_yonetimi_goster()
    {
        Controller.gerihareket();
        // Merges by code, and a product already held wins over the customers' copy. With 3 and 5
        // held and 5 and 7 in urunler, only 7 is added. HashSet.Add returns false for a known
        // code, which also skips duplicates inside urunler.
        var known = _products.Select(p => p.Code).ToHashSet();
        foreach (var p in serverdeneme.urunler)
        {
            if (known.Add(p.urunID))
            {
                _products.Add(ManagedProduct.From(p));
            }
        }
        Screen.SetActive(true);
        urunleri_goster();
        // The merged list is already on show at this point. If a request is still running no
        // second one is started, and the screen stays with what it holds.
        if (!_busy)
        {
            StartCoroutine(LoadProducts());
        }
    }

    // The server's whole list, products taken off sale before the screen opened among them; until it comes (or
    // against a server without it) the screen shows the customers' list.
    private IEnumerator LoadProducts()
    {
        // Blocks saves and switches while the list is loading, since the whole list is replaced
        // below and a change made meanwhile could be overwritten by an older answer.
        _busy = true;
        Say("Ürünler yükleniyor…", error: false);
        var request = Command(ServerCommands.CatalogueProducts);
        yield return Controller.sahip_istegi(request);
        _busy = false;
        // Null means the answer held no usable list. The merged products then stay, and the
        // warning is left blank if she has moved to another page, where it would make no sense.
        if (OwnerAnswer.Products(Answer(request)) is not { } all)
        {
            Say(ListPage.ActiveSelf ? "Satış dışındaki ürünler alınamadı; yalnız satıştakiler gösteriliyor" : "", error: true);
            yield break;
        }
        // Replaced, not merged, so a product that is missing from the server's list also
        // disappears here.
        _products.Clear();
        _products.AddRange(all);
        // She may have changed page during the request. Rows are then left for urunleri_goster to
        // build on her return, and only the loading message is cleared.
        if (ListPage.ActiveSelf)
        {
            ShowRows();
        }
        else
        {
            Say("", error: false);
        }
    }

    public void katalog_yonetimi_kapat() => Screen.SetActive(false);

    /// <summary>
    /// The back key on this screen: the editor and the other tabs go back to the product list, the list closes the
    /// screen. False when the screen is not shown.
    /// </summary>
    public bool Back()
    {
        if (!Screen.ActiveInHierarchy)
        {
            return false;
        }
        if (ListPage.ActiveSelf)
        {
            katalog_yonetimi_kapat();
        }
        else
        {
            urunleri_goster();
        }
        // True tells CatalogueBackKey that the key was used here, so it takes the key out of the
        // frame.
        return true;
    }

    public void urunleri_goster()
    {
        ShowPage(ListPage);
        ShowRows();
    }

    public void toplu_fiyat_goster()
    {
        // Both buttons are worked out again from the stored state at each showing, so a preview or
        // an undo survives a visit to another page.
        ShowPage(BulkPage);
        Enable(BulkApply, _previewed is not null);
        Enable(BulkUndo, _lastBulk is not null);
        Say("", error: false);
    }

    public void vitrin_goster()
    {
        ShowPage(CampaignAds.Page);
        CampaignAds.Show();
        Say("", error: false);
    }

    public void tablo_goster()
    {
        ShowPage(Sheets.Page);
        Sheets.Show();
        Say("", error: false);
    }

    private void ShowPage(GameObject page)
    {
        // The page passed in must be one of these five, otherwise all of them end up hidden. The
        // editor has no tab of its own and lights the products tab.
        foreach (var p in new[] { ListPage, EditorPage, BulkPage, CampaignAds.Page, Sheets.Page })
        {
            p.SetActive(p == page);
        }
        ProductsTab.Color = page == ListPage || page == EditorPage ? scene.Theme.RoseLight : scene.Theme.Card;
        BulkTab.Color = page == BulkPage ? scene.Theme.RoseLight : scene.Theme.Card;
        ShopTab.Color = page == CampaignAds.Page ? scene.Theme.RoseLight : scene.Theme.Card;
        SheetTab.Color = page == Sheets.Page ? scene.Theme.RoseLight : scene.Theme.Card;
    }

    // A button that cannot be pressed yet is drawn faded, so she sees why nothing happens.
    internal static void Enable(Button button, bool on)
    {
        button.Interactable = on;
        // Only the alpha changes and the button's colour is kept. A button whose target graphic is
        // not an Image still becomes unpressable, but is not faded.
        if (button.TargetGraphic is Image face)
        {
            face.Color = face.Color with { A = on ? (byte)255 : (byte)90 };
        }
    }

    public void katalog_ara() => ShowRows();

    /// <summary>The products whose name the search finds, by the product search's rules (Turkish upper-casing).</summary>
    public List<ManagedProduct> Matching(string query)
    {
        var q = query.Trim();
        if (q.Length == 0)
        {
            // A copy, so a caller that sorts or empties the result does not touch _products.
            return [.. _products];
        }
        // The rule the server's bulk change applies to a search, so the rows she sees are the ones it would change.
        return _products.Where(p => ProductSearch.Matches(p.Name, q, CultureInfo.CurrentCulture)).ToList();
    }

    private void ShowRows()
    {
        // ToList takes a snapshot first, because destroying a child can change the collection
        // being walked.
        foreach (var child in Rows.Children.ToList())
        {
            GameObject.DestroyImmediate(child);
        }
        var found = Matching(SearchInput.Text);
        ToTop(Rows);
        foreach (var p in found.Take(MaxRows))
        {
            AddRow(p);
        }
        // This overwrites Message on each call, with an empty text when all is well, so a caller
        // with its own message must call Say afterwards. With 75 matches, 60 rows are drawn and
        // the text names both numbers.
        Say(found.Count > MaxRows
            ? $"{found.Count.ToString(CultureInfo.InvariantCulture)} üründen ilk {MaxRows.ToString(CultureInfo.InvariantCulture)} tanesi gösteriliyor; aramayı daraltın"
            : found.Count == 0 ? "Ürün bulunamadı" : "", error: false);
    }

    private void AddRow(ManagedProduct p)
    {
        var row = GameObject.Instantiate(RowTemplate, Rows);
        row.Name = "katalog_urun_" + p.Code.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        // Names carry '^' in place of an apostrophe. It is turned back for display only, and
        // p.Name keeps its '^'.
        row.FindRequired("katalog_urun_adi").GetComponent<Label>()!.Text = p.Name.Replace('^', '\'');
        row.FindRequired("katalog_urun_fiyat").GetComponent<Label>()!.Text = p.Price + " TL";
        row.FindRequired("katalog_urun_kodu").GetComponent<Label>()!.Text =
            $"Liste {p.ListPrice} TL · Kod {p.Code.ToString(CultureInfo.InvariantCulture)}";
        var toggle = row.FindRequired("katalog_satista").GetComponent<Toggle>()!;
        // The mark is set without notifying, and before the listener is added, so drawing a row
        // does not send a save.
        toggle.SetIsOnWithoutNotify(p.OnSale);
        // The listeners keep the code and not the product, because the entry in _products is
        // replaced after a change and p would then be out of date.
        toggle.OnValueChanged.AddListener(on => SwitchSale(p.Code, on, toggle));
        row.FindRequired("katalog_urun_duzenle").GetComponent<Button>()!.OnClick.AddListener(() => Edit(p.Code));
        // A picture name of three characters or fewer counts as no picture, as it does in
        // OpenEditor. The file name check comes before the name is built into an address.
        if (p.Picture.Length > 3 && resimonbellegi.duz_dosya_adi(p.Picture + ".jpg"))
        {
            var slot = row.FindRequired("katalog_urun_resmi").GetComponent<Image>()!;
            StartCoroutine(LoadRowPicture(p.Picture, slot));
        }
    }

    private IEnumerator LoadRowPicture(string picture, Image slot)
    {
        var address = resimonbellegi.uzak_adres(Controller.hizmetler.Settings.ImageHost, resimonbellegi.urunklasoru, picture + ".jpg");
        var request = WebRequest.GetTexture(address, resimonbellegi.piksel_butcesi(slot));
        yield return request.Send();
        // The row may have been destroyed by a new search while the picture was loading, so the
        // slot is checked after the wait. On failure the slot keeps the look it had.
        if (request.Result == WebResult.Success && request.Texture is { } texture && !slot.GameObject.IsDestroyed)
        {
            slot.Sprite = Sprite.Create(texture);
            slot.Color = Color.White;
        }
    }

    private void SwitchSale(int code, bool on, Toggle toggle)
    {
        var index = _products.FindIndex(p => p.Code == code);
        if (_busy || index < 0)
        {
            // The toggle has already flipped by the time this listener runs, so refusing the
            // switch means turning it back, without notifying, or this method would be called
            // again.
            toggle.SetIsOnWithoutNotify(!on);
            return;
        }
        // A copy with the new mark. The entry in _products stays unchanged until the server
        // accepts, so a refusal has only the toggle to restore.
        var changed = _products[index] with { OnSale = on };
        // The switch sends no lifetime, so it changes the mark alone even if the lifetime changed elsewhere meanwhile.
        StartCoroutine(Save(changed with { LifetimeDays = null }, changed.Picture, () =>
        {
            _products[_products.FindIndex(p => p.Code == code)] = changed;
            Say(on ? $"{changed.Name} satışa alındı" : $"{changed.Name} satıştan kaldırıldı", error: false);
        }, problem =>
        {
            toggle.SetIsOnWithoutNotify(!on);
            Say(problem.Message, error: true);
        }));
    }

    public void yeni_urun() => OpenEditor(null);

    private static void ToTop(GameObject inside)
    {
        // Climbs from the parent of the given object to the nearest ScrollRect and does nothing if
        // there is none. Movement is stopped first so that a running scroll does not carry the
        // view away again.
        for (var o = inside.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<ScrollRect>() is { } scroll)
            {
                scroll.StopMovement();
                scroll.VerticalNormalizedPosition = 0;
                return;
            }
        }
    }

    public void Edit(int code) => OpenEditor(_products.FirstOrDefault(p => p.Code == code));

    private void OpenEditor(ManagedProduct? product)
    {
        _editing = product;
        _picture = null;
        // A new product is offered the highest code plus one: codes 3 and 8 give 9, and an empty
        // list gives 1. It starts in category 1, on sale and without a picture.
        var form = product?.ToForm() ?? new ProductForm(
            (_products.Count == 0 ? 1 : _products.Max(p => p.Code) + 1).ToString(CultureInfo.InvariantCulture), "1", "", "", "", "", "", "", true, "");
        Fill(FormFields.ProductCode, form.Code);
        Fill(FormFields.CategoryId, form.Category);
        Fill(FormFields.ProductName, form.Name.Replace('^', '\''));
        Fill(FormFields.ProductDescription, form.Description.Replace('^', '\''));
        Fill(FormFields.ListPrice, form.ListPrice);
        Fill(FormFields.Price, form.Price);
        Fill(FormFields.ProductState, form.State);
        Fill(FormFields.LifetimeDays, form.LifetimeDays ?? "");
        // A null LifetimeDays means the value is unknown here, not that there is none. The
        // placeholder tells her which of the two an empty field stands for, matching what Lifetime
        // sends.
        _fields[FormFields.LifetimeDays].Placeholder!.Text = product is not null && product.LifetimeDays is null ? "Boş: değişmez" : "Boş: yok";
        // The code is what a product is found by, so it can be typed for a new product but not
        // changed on an existing one.
        _fields[FormFields.ProductCode].Interactable = product is null;
        EditorOnSale.SetIsOnWithoutNotify(form.OnSale);
        PicturePath.SetTextWithoutNotify("");
        PicturePreview.Sprite = null;
        PicturePreview.Color = scene.Theme.Placeholder;
        PictureNote.Text = product is null || product.Picture.Length <= 3 ? "Resim yok" : "Şimdiki resim: " + product.Picture;
        if (product is not null && product.Picture.Length > 3 && resimonbellegi.duz_dosya_adi(product.Picture + ".jpg"))
        {
            StartCoroutine(LoadRowPicture(product.Picture, PicturePreview));
        }
        EditorTitle.Text = product is null ? "Yeni ürün" : "Ürünü düzenle";
        // Each product's form starts at its top, not where the last one was left.
        ToTop(_fields[FormFields.ProductCode].GameObject);
        ShowPage(EditorPage);
        Say("", error: false);
    }

    private void Fill(string field, string text)
    {
        var input = _fields[field];
        input.SetTextWithoutNotify(text);
        // Also clears the danger frame, so a form does not open with the marks of an earlier
        // refusal.
        Mark(field, false);
    }

    private void Mark(string field, bool refused)
    {
        if (_fields.TryGetValue(field, out var input) && input.TargetGraphic is Image frame)
        {
            frame.BorderColor = refused ? scene.Theme.Danger : scene.Theme.Line;
        }
    }

    public void resim_yolunu_ac() => ChoosePicture(PicturePath.Text);

    /// <summary>"Seç": the desktop's file chooser; the chosen picture is shown as a typed or dropped one is.</summary>
    public void resim_sec()
    {
        if (Controller.hizmetler.FileChooser is not { } chooser)
        {
            Say("Dosya seçici yok; resmin yolunu yazın ya da resmi pencereye bırakın", error: true);
            return;
        }
        // Remembered now and compared in the callback, which runs after the chooser is answered.
        var editing = _editing;
        chooser.ChoosePicture("Ürün resmi seçin", (path, reason) =>
        {
            // She may have left the editor, or opened another product, while the chooser was open.
            if (!EditorPage.ActiveSelf || editing != _editing)
            {
                return;
            }
            // No path means nothing was chosen, and the chooser's reason is shown instead.
            if (path is null)
            {
                Say(reason, error: true);
                return;
            }
            PicturePath.SetTextWithoutNotify(path);
            ChoosePicture(path);
        });
    }

    private void ChoosePicture(string path)
    {
        var (picture, problem) = PictureChoice.Read(path, resimonbellegi.piksel_butcesi(PicturePreview));
        // A file that cannot be used leaves the earlier choice and its preview in place.
        if (problem is not null)
        {
            Say(problem.Message, error: true);
            return;
        }
        _picture = picture!;
        PicturePreview.Sprite = Sprite.Create(_picture.Preview);
        PicturePreview.Color = Color.White;
        PictureNote.Text = "Yeni resim: " + Path.GetFileName(path.Trim()) + " (kaydedince yüklenir)";
        Say("", error: false);
    }

    /// <summary>The editor's texts as typed; nothing is trimmed away from the inputs themselves.</summary>
    public ProductForm ReadForm() => new(
        _fields[FormFields.ProductCode].Text, _fields[FormFields.CategoryId].Text, _fields[FormFields.ProductName].Text,
        _fields[FormFields.ProductDescription].Text, _fields[FormFields.ListPrice].Text, _fields[FormFields.Price].Text,
        _fields[FormFields.ProductState].Text, _editing?.Picture ?? "", EditorOnSale.IsOn, Lifetime());

    // Left empty on a product whose lifetime the device never saw, the field means "as it is", not "none".
    private string? Lifetime()
    {
        var text = _fields[FormFields.LifetimeDays].Text;
        // Null leaves the lifetime as it is, while an empty text says there is none. A product
        // known to have 30 days whose field is emptied gives "", and one with an unknown lifetime
        // gives null. A new product has no _editing, so its text is returned as typed.
        return _editing is { LifetimeDays: null } && text.Trim().Length == 0 ? null : text;
    }

    public void urunu_kaydet()
    {
        if (_busy)
        {
            return;
        }
        foreach (var field in _fields.Keys)
        {
            Mark(field, false);
        }
        // The form carries the picture name the product already has. A newly chosen picture gets
        // its name in SaveWithPicture, after the upload.
        var form = ReadForm();
        var problem = form.Check();
        // Text that is not a code becomes 0 instead of making Parse throw, since this line runs
        // before the problem is looked at.
        var code = int.Parse(ProductForm.IsCode(form.Code) ? form.Code.Trim() : "0", CultureInfo.InvariantCulture);
        // Checked for new products only, because an edited product's own code is naturally in the
        // list.
        if (problem is null && _editing is null && _products.Any(p => p.Code == code))
        {
            problem = ProductForm.Problem(FormFields.ProductCode, "bu kodla bir ürün zaten var");
        }
        if (problem is not null)
        {
            Refused(problem);
            return;
        }
        // Reached only when the checks found no problem, which int.Parse on the category relies
        // on. Trimming is done here, so the inputs keep what she typed.
        var product = new ManagedProduct(code, int.Parse(form.Category.Trim(), CultureInfo.InvariantCulture), form.Name.Trim(),
            form.Description.Trim(), form.ListPrice.Trim(), form.Price.Trim(), form.State.Trim(), form.Picture, form.OnSale, form.LifetimeDays?.Trim());
        StartCoroutine(SaveWithPicture(product, _picture));
    }

    private IEnumerator SaveWithPicture(ManagedProduct product, PictureChoice? picture)
    {
        // The picture goes up before the product is saved, because the product has to name it. A
        // refused upload ends here with the product unsaved.
        if (picture is not null)
        {
            _busy = true;
            var name = picture.NameFor(product.Code);
            var upload = OwnerRequests.Upload(Controller.hizmetler.Settings.ImageHost, PicturePaths.Products, name, picture.Bytes,
                "image/jpeg");
            yield return Controller.sahip_istegi(upload);
            _busy = false;
            if (OwnerAnswer.Refusal(OwnerRequests.UploadAnswer(upload)) is { } refused)
            {
                // The refusal is tied to the picture field and its message is given that field's
                // label, so she can tell it apart from a refused product.
                Refused(refused with { Field = FormFields.Picture, Message = ProductForm.Label(FormFields.Picture) + ": " + OwnerRequests.Reason(refused.Message) });
                yield break;
            }
            product = product with { Picture = name };
        }
        // If this save is refused, _picture is still set and the editor stays open, so pressing
        // save again uploads the picture once more.
        yield return Save(product, product.Picture, () =>
        {
            var index = _products.FindIndex(p => p.Code == product.Code);
            if (index < 0)
            {
                _products.Add(product);
            }
            else
            {
                _products[index] = product;
            }
            _editing = null;
            _picture = null;
            // Redraws the list, which overwrites the message, so the confirmation has to come
            // after it.
            urunleri_goster();
            Say($"{product.Name} kaydedildi", error: false);
        }, Refused);
    }

    private void Refused(FieldProblem problem)
    {
        Mark(problem.Field, true);
        Say(problem.Message, error: true);
    }

    public void duzenlemeden_vazgec() => urunleri_goster();

    /// <summary>
    /// Shared by the switch and the editor. One of the two callbacks runs after the answer, when
    /// _busy is already cleared, and each caller decides there how to change the list or put its
    /// input back.
    /// </summary>
    private IEnumerator Save(ManagedProduct product, string picture, Action done, Action<FieldProblem> refused)
    {
        _busy = true;
        var request = Command(ServerCommands.SaveProduct, product.ToForm().Fields(picture));
        yield return Controller.sahip_istegi(request);
        _busy = false;
        if (OwnerAnswer.Refusal(Answer(request)) is { } problem)
        {
            refused(problem);
            yield break;
        }
        done();
    }

    public void toplu_onizle()
    {
        if (_busy || BulkParameters() is not { } p)
        {
            return;
        }
        StartCoroutine(Bulk(p, preview: true));
    }

    public void toplu_uygula()
    {
        if (_busy)
        {
            return;
        }
        // Inputs edited since the preview stop the apply: after a preview of 10, typing 15 makes
        // the tuples differ. Invalid inputs give null and land here too, so this message replaces
        // the one from BulkParameters.
        if (_previewed is not { } p || BulkParameters() != p)
        {
            Say("Önce değişikliğin önizlemesine bakın", error: true);
            return;
        }
        StartCoroutine(Bulk(p, preview: false));
    }

    /// <summary>The bulk change as the inputs give it, or null with a message naming the field that is wrong.</summary>
    private (string Scope, string ScopeValue, string Kind, string Value)? BulkParameters()
    {
        var category = BulkCategory.Text.Trim();
        var search = BulkSearch.Text.Trim();
        // True when both are empty and when both are filled; exactly one must be given.
        if ((category.Length == 0) == (search.Length == 0))
        {
            Say("Kategori ya da arama: ikisinden yalnız birini yazın", error: true);
            return null;
        }
        // NumberStyles.None accepts digits alone, so a sign or an inner space is refused.
        if (category.Length > 0 && (!int.TryParse(category, NumberStyles.None, CultureInfo.InvariantCulture, out var c) || c is < 1 or > ProductForm.Categories))
        {
            Say("Kategori: 1 ile 11 arasında bir sayı olmalı", error: true);
            return null;
        }
        var kind = BulkPercent.IsOn ? FormFields.Percent : FormFields.Amount;
        var value = BulkValue.Text.Trim();
        // Stripping zeros and separators from both ends finds a zero in any spelling: "0,00"
        // leaves nothing and is refused, while "0,50" leaves "5" and passes.
        if (!CataloguePrice.IsPrice(value) || value.Trim('0', ',', '.').Length == 0)
        {
            Say(ProductForm.Label(kind) + ": sıfırdan büyük bir sayı olmalı (örnek: 10 ya da 7,5)", error: true);
            return null;
        }
        // The direction travels as a sign: lowering by 7,5 sends "-7,5". She types no sign
        // herself.
        return category.Length > 0
            ? (FormFields.CategoryId, category, kind, BulkRaise.IsOn ? value : "-" + value)
            : (FormFields.Search, search, kind, BulkRaise.IsOn ? value : "-" + value);
    }

    /// <summary>
    /// Preview and apply send the same scope and value and differ in the third field: the preview
    /// flag, or the digest of the rows she was shown.
    /// </summary>
    private IEnumerator Bulk((string Scope, string ScopeValue, string Kind, string Value) p, bool preview)
    {
        _busy = true;
        (string, string)[] fields = preview
            ? [(p.Scope, p.ScopeValue), (p.Kind, p.Value), (FormFields.Preview, "1")]
            : [(p.Scope, p.ScopeValue), (p.Kind, p.Value), (FormFields.Previewed, _previewDigest ?? "")];
        var request = Command(ServerCommands.BulkPrice, fields);
        yield return Controller.sahip_istegi(request);
        _busy = false;
        var answer = Answer(request);
        if (OwnerAnswer.Bulk(answer) is not { } change)
        {
            Say(OwnerAnswer.Refusal(answer)?.Message ?? "Sunucu değişikliği kabul etmedi", error: true);
            // A refused preview leaves the earlier one valid. A refused apply discards it, along
            // with the button.
            if (!preview)
            {
                // Nothing was written; what she saw no longer holds, so the apply waits for a new preview.
                _previewed = null;
                _previewDigest = null;
                Enable(BulkApply, false);
            }
            yield break;
        }
        ShowBulkRows(change);
        if (preview)
        {
            _previewed = p;
            // Built from code, old price and new price of all the rows in the answer, not just
            // those drawn.
            _previewDigest = PricePreview.Digest(change.Rows, r => (r.Code, r.OldPrice, r.NewPrice));
            Enable(BulkApply, true);
            BulkSummary.Text = $"{change.Rows.Count.ToString(CultureInfo.InvariantCulture)} ürünün fiyatı değişecek";
            Say("", error: false);
            yield break;
        }
        // A preview is good for one apply. Without this a second press could change the already
        // changed prices again.
        _previewed = null;
        _previewDigest = null;
        Enable(BulkApply, false);
        _lastBulk = change;
        Enable(BulkUndo, true);
        SetPrices(change.Rows.Select(r => (r.Code, r.NewPrice)));
        BulkSummary.Text = $"{change.Rows.Count.ToString(CultureInfo.InvariantCulture)} ürünün fiyatı değişti";
        Say("Fiyatlar değişti", error: false);
    }

    public void toplu_geri_al()
    {
        if (_busy || _lastBulk is not { } last)
        {
            return;
        }
        StartCoroutine(Undo(last));
    }

    private IEnumerator Undo(PriceChange change)
    {
        _busy = true;
        var request = Command(ServerCommands.UndoCatalogueChange, (FormFields.ChangeId, change.ChangeId.ToString(CultureInfo.InvariantCulture)));
        yield return Controller.sahip_istegi(request);
        _busy = false;
        // On refusal _lastBulk is kept and the button stays enabled, so the undo can be tried
        // again.
        if (OwnerAnswer.Refusal(Answer(request)) is { } problem)
        {
            Say("Geri alınamadı: " + OwnerRequests.Reason(problem.Message), error: true);
            yield break;
        }
        _lastBulk = null;
        Enable(BulkUndo, false);
        // The old prices come from the stored change, not from this answer.
        SetPrices(change.Rows.Select(r => (r.Code, r.OldPrice)));
        BulkSummary.Text = $"{change.Rows.Count.ToString(CultureInfo.InvariantCulture)} ürünün fiyatı eski haline döndü";
        Say("Son toplu değişiklik geri alındı", error: false);
    }

    private void SetPrices(IEnumerable<(int Code, string Price)> prices)
    {
        foreach (var (code, price) in prices)
        {
            var index = _products.FindIndex(p => p.Code == code);
            // Changed products that are not in the list are skipped. Price alone is replaced, and
            // the list price stays.
            if (index >= 0)
            {
                _products[index] = _products[index] with { Price = price };
            }
        }
    }

    private void ShowBulkRows(PriceChange change)
    {
        foreach (var child in BulkRows.Children.ToList())
        {
            GameObject.DestroyImmediate(child);
        }
        // Draws at most MaxRows rows, while the summary counts all of them: a change of 200
        // products draws 60 rows and reports 200.
        foreach (var row in change.Rows.Take(MaxRows))
        {
            // A code the screen does not hold still gets a row, with an empty name.
            var name = _products.FirstOrDefault(p => p.Code == row.Code)?.Name.Replace('^', '\'') ?? "";
            var label = scene.Ui.Text(BulkRows, "toplu_satir", $"{row.Code.ToString(CultureInfo.InvariantCulture)} {name}: {row.OldPrice} → {row.NewPrice}",
                0, 0, BulkRows.Transform.SizeDelta.X, 60, scene.Theme.SmallSize, scene.Theme.Ink);
            label.Wrap = false;
        }
    }

    private WebRequest Command(string command, params (string, string)[] fields) => OwnerRequests.Command(Controller.db_url, command, fields);

    private static string Answer(WebRequest request) => OwnerRequests.Answer(request);

    /// <summary>
    /// There is one message line, so the last call wins and an empty text clears it.
    /// </summary>
    internal void Say(string text, bool error)
    {
        Message.Text = text;
        Message.Color = error ? scene.Theme.Danger : scene.Theme.Success;
    }
}
