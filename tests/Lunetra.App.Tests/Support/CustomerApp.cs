using Lunetra.App.app;
using Lunetra.App.platform.Mail;
using Lunetra.App.records;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// The app as the cart and account tests meet it, and what a customer does on those screens, set up directly
/// rather than pressed through.
/// </summary>
internal static class CustomerApp
{
    public const string OwnerName = "Sahibe";
    public const string OwnerCode = "123456";

    /// <summary>Started with the lists taken as loaded; nothing listens at the default server address.</summary>
    public static AppHarness Start(string url = "http://127.0.0.1:9/lunetra.php", IMailSender? mail = null) =>
        AppHarness.Create(settings: new AppSettings { OrderServerUrl = url, OwnerName = OwnerName, OwnerCode = OwnerCode }, mail: mail)
            .Start(loaded: true);

    public static string RecordPath(this AppHarness app) => Path.Combine(app.DataDir, "usery.sav");

    /// <summary>Puts a product on the product panel as the product in view.</summary>
    public static void ShowProduct(this AppHarness app, int urunID, string name, string price, string quantity = "1")
    {
        serverdeneme.urunarama_aktif = false;
        serverdeneme.gosterilecek_urunler.Clear();
        serverdeneme.gosterilecek_urunler.Add(new uruntablosu(urunID, 1, urunID, name, "", price, price, "1", urunID + ".jpg"));
        serverdeneme.gost_urun_sayisi = 0;
        app.C.adet.Text = quantity;
    }

    public static void Add(this AppHarness app, int urunID, string name, string price, string quantity = "1")
    {
        app.ShowProduct(urunID, name, price, quantity);
        app.C.sepete_urun_ekle();
    }

    /// <summary>Opens the cart screen as the side menu would and lets the list build.</summary>
    public static void OpenCart(this AppHarness app)
    {
        app.C.panelleri_kapat();
        app.C.sepetimpaneli.SetActive(true);
        app.C.gosterilenpanel = 8;
        app.Host.Frame(2);
    }

    /// <summary>Writes a user record as registration would have, then re-reads it as start-up does.</summary>
    public static void Register(this AppHarness app, string name, string email, string phone, string address, string number)
    {
        File.WriteAllText(app.RecordPath(), $"{name},{email},{phone},{address},{number},");
        app.C.savedName.Text = name;
        app.C.savedEmail.Text = email;
        app.C.savedusertel.Text = phone;
        app.C.saveduseradres.Text = address;
        app.C.savedmusteriID = number;
        serverdeneme.giriskontrol = 1;
    }

    public static void FillForm(this AppHarness app, string name, string email, string phone, string address)
    {
        app.C.username.Text = name;
        app.C.email.Text = email;
        app.C.telefon.Text = phone;
        app.C.adres.Text = address;
    }
}
