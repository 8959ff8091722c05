using System.Reflection;
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.platform.Mail;
using Lunetra.App.scene;
using Lunetra.Engine.Hosting;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.cart;

/// <summary>
/// The app's scene in a headless host with a fresh data folder, for the cart and account tests. Scene objects
/// that other screens own and have not built get a plain stand-in, so these tests depend only on their own screens.
/// </summary>
internal sealed class AppScene : IDisposable
{
    private AppScene(HeadlessHost host, SceneContext ctx, string dataDir)
    {
        Host = host;
        Ctx = ctx;
        DataDir = dataDir;
    }

    public HeadlessHost Host { get; }

    public SceneContext Ctx { get; }

    public serverdeneme C => Ctx.Controller;

    public string DataDir { get; }

    public string RecordPath => Path.Combine(DataDir, "usery.sav");

    /// <summary>Builds the scene and runs the first frame (start-up). Nothing listens at the default server address.</summary>
    public static AppScene Start(AppSettings? settings = null, IMailSender? mail = null, Action<string>? beforeStart = null, bool asLoaded = true)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "lunetra-app-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        beforeStart?.Invoke(dataDir);
        AppEnvironment.Current = new AppEnvironment
        {
            Settings = settings ?? new AppSettings { OrderServerUrl = "http://127.0.0.1:9/lunetra.php", OwnerName = "Sahibe", OwnerCode = "123456" },
            Mail = mail,
        };
        var host = new HeadlessHost(dataDir);
        var ctx = SceneBuilder.Build(host.Player);
        FillMissing(ctx);
        serverdeneme.dosyayolu = dataDir;
        host.Frame();
        if (asLoaded)
        {
            // As once the lists have arrived: no loading overlay, no search rows over the screens.
            ctx.Controller.yukleniyorpaneli.SetActive(false);
            ctx.Controller.aramapaneli.SetActive(false);
        }
        return new AppScene(host, ctx, dataDir);
    }

    /// <summary>Puts a product on the product panel as the product in view.</summary>
    public void ShowProduct(int urunID, string name, string price, string quantity = "1")
    {
        serverdeneme.urunarama_aktif = false;
        serverdeneme.gosterilecek_urunler.Clear();
        serverdeneme.gosterilecek_urunler.Add(new uruntablosu(urunID, 1, urunID, name, "", price, price, "1", urunID + ".jpg"));
        serverdeneme.gost_urun_sayisi = 0;
        C.adet.Text = quantity;
    }

    public void Add(int urunID, string name, string price, string quantity = "1")
    {
        ShowProduct(urunID, name, price, quantity);
        C.sepete_urun_ekle();
    }

    /// <summary>Opens the cart screen as the side menu would and lets the list build.</summary>
    public void OpenCart()
    {
        C.panelleri_kapat();
        C.sepetimpaneli.SetActive(true);
        C.gosterilenpanel = 8;
        Host.Frame(2);
    }

    /// <summary>Writes a user record as registration would have, then re-reads it as start-up does.</summary>
    public void Register(string name, string email, string phone, string address, string number)
    {
        File.WriteAllText(RecordPath, $"{name},{email},{phone},{address},{number},");
        C.savedName.Text = name;
        C.savedEmail.Text = email;
        C.savedusertel.Text = phone;
        C.saveduseradres.Text = address;
        C.savedmusteriID = number;
        serverdeneme.giriskontrol = 1;
    }

    /// <summary>Sends mail through the real SMTP client to the sink, trusting exactly its certificate.</summary>
    public SmtpMailSender UseSmtp(Lunetra.OrderServer.MailSink.MailSinkAccount account, bool trust = true)
    {
        var sender = new SmtpMailSender(
            new SmtpSettings(account.Host, account.Port, account.User, account.Password, trust ? account.CertificatePath : null),
            Host.Player.Post);
        AppEnvironment.Current = new AppEnvironment { Settings = AppEnvironment.Current.Settings, Mail = sender };
        return sender;
    }

    public void FillForm(string name, string email, string phone, string address)
    {
        C.username.Text = name;
        C.email.Text = email;
        C.telefon.Text = phone;
        C.adres.Text = address;
    }

    /// <summary>The warning overlay's message while it is shown, else "".</summary>
    public string Warning => C.uyaripaneli.ActiveSelf ? C.uyarimesaj.Text : "";

    /// <summary>
    /// Steps a frame each time background work (a transfer, a mail outcome) hands something to the main
    /// thread, until the condition holds; real I/O is awaited with a time-out, never slept on.
    /// </summary>
    public async Task UntilAsync(Func<bool> condition, double seconds = 20)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (!condition())
        {
            try
            {
                await Host.Player.WaitForPostedAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"Nothing more arrived within {seconds} s.");
            }
            Host.Frame();
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void FillMissing(SceneContext ctx)
    {
        var spare = new GameObject("yedek_nesneler", ctx.Root);
        foreach (var f in typeof(serverdeneme).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (f.GetValue(ctx.Controller) is not null)
            {
                continue;
            }
            var o = new GameObject(f.Name, spare);
            object? value = f.FieldType == typeof(GameObject) ? o
                : f.FieldType == typeof(Label) ? o.AddComponent<Label>()
                : f.FieldType == typeof(InputField) ? o.AddComponent<InputField>()
                : f.FieldType == typeof(Image) ? o.AddComponent<Image>()
                : f.FieldType == typeof(Toggle) ? o.AddComponent<Toggle>()
                : null;
            if (value is null)
            {
                GameObject.DestroyImmediate(o);
                continue;
            }
            if (f.FieldType == typeof(GameObject) && f.Name != "ilkgirispaneli")
            {
                o.SetActive(false);
            }
            f.SetValue(ctx.Controller, value);
        }
    }
}
