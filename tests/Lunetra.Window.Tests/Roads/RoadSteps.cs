using System.Text.RegularExpressions;

namespace Lunetra.Window.Tests.Roads;

// Steps the roads take more than once.
internal static partial class RoadSteps
{
    /// <summary>A new customer's first cart: the start settled, one Dalvi product in the cart, on to the customer form.</summary>
    public static readonly string[] FirstCartToCustomerForm =
    [
        "wait 5",
        "click kataloggoster",
        "wait 0.5",
        "click urun_dalvi_goster",
        "wait 2",
        "click sepete_urun_ekle",
        "wait 0.3",
        "click sepetgoster",
        "wait 0.5",
        "click musterigiriskontrolu",
        "wait 0.3",
        "click uyari_kapat",
    ];

    /// <summary>From the success panel: one more perfume into the cart, on to the payment choice, and that payment.</summary>
    public static string[] OrderAgain(string payment) =>
    [
        "click siparismesajikapat",
        "click hareketebasla",
        "wait 0.6",
        "click menu_katalog_goster",
        "wait 0.5",
        "click urun_parfum_goster",
        "wait 2",
        "click sepete_urun_ekle",
        "wait 0.3",
        "click sepetgoster",
        "wait 0.5",
        "click musterigiriskontrolu",
        "wait 0.3",
        "click " + payment,
    ];

    /// <summary>The owner registers on her device with her name and, as phone, her code, proving the mail with the code from the mail page.</summary>
    public static async Task RegisterOwnerAsync(LiveProgram owner, int serverPort, string name, string code)
    {
        await owner.StepsAsync(
            "click bilgilerimi_goster",
            "wait 0.3",
            "expect uyarimesaj Henüz bilgilerinizi girmediniz!",
            "click uyari_kapat",
            "type username " + name,
            "type email sahip@example.com",
            "type telefon " + code,
            "type adres Moda Caddesi 5 Kadıköy",
            "click mail_dogrulama_butonu",
            "wait 2");
        var mailCode = await LiveProgram.CodeFromMailPageAsync(serverPort, "sahip@example.com");
        await owner.StepsAsync(
            "type inputno " + mailCode,
            "click kod_kontrol",
            "wait 2");
    }

    /// <summary>The owner's name and code as the server prints them on its first start.</summary>
    public static (string Name, string Code) OwnerIdentity(string output)
    {
        var m = OwnerLine().Match(output);
        Assert.True(m.Success, "the server did not print how to become the owner:\n" + output);
        return (m.Groups[1].Value, m.Groups[2].Value);
    }

    [GeneratedRegex("ad soyad \"([^\"]+)\", telefon \"([0-9]{6})\"")]
    private static partial Regex OwnerLine();
}
