/*
 * Pages the owner's viewer through 125 generated orders and compares the text commands of the draw
 * list with the texts of the labels. Orders builds the server's answer; the test loads it once,
 * then ticks, draws and checks each order before it pages on. A drawn line is assigned to a label
 * by position, by whether its top left corner lies in the label's box, and Joined and Squeezed
 * turn the wrapped lines back into one comparable string. The address is checked apart, because it
 * scrolls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Ui;

namespace Lunetra.App.Tests.orders;

/// <summary>
/// 125 orders with long Turkish names and addresses in the viewer at the default window size: every line
/// of every order text is drawn whole inside its label, nothing is cut with an ellipsis, and the address
/// that is longer than its box can be scrolled to its end.
/// </summary>
[Collection("app")]
public sealed class ViewerLayoutTests
{
    /// <summary>
    /// Has the same 9:16 shape as the 1080 by 1920 canvas: 450/1080 and 800/1920 are both about
    /// 0.417.
    /// </summary>
    private static readonly Vector2 Window = new(450, 800);

    /// <summary>
    /// Derives each record from its index, so every run sees the same texts. Order 10, for example,
    /// gets the second street, the long address, "Banka", 2026-12-11 10:10, the long name and
    /// 1010.90; order 5 gets the long name with the shorter address.
    /// </summary>
    private static string Orders(int n)
    {
        var streets = new[] { "Cumhuriyet Mahallesi Atatürk Bulvarı", "Güzelyalı Mahallesi İnönü Caddesi", "Şirinyer Mahallesi Çağdaş Sokak" };
        var text = new StringBuilder();
        for (var i = 1; i <= n; i++)
        {
            // 124 characters and more, with a full-width at sign as the server stores "@".
            var address = $"{streets[i % 3]} Gül Apartmanı B Blok No {i} Daire {i % 40} Kat {i % 9} Çankaya Ankara 06690 Türkiye blok＠site";
            if (i % 10 == 0)
            {
                address += " (Kapıcıya bırakılabilir, zili çalmayınız; öğleden sonra evdeyiz, arka bahçe kapısını kullanın)";
            }
            // The remainder keeps the day between 1 and 28, and the invariant culture keeps the
            // numbers independent of the machine's settings.
            text.Append(CultureInfo.InvariantCulture,
                $"{i}@2026-12-{1 + (i % 28):00} {i % 24:00}:{i % 60:00}@{(i % 2 == 0 ? "Banka" : "Kapıda Ödeme")}@ZE-2026-12-{i:000000}-İSTANBUL@")
                .Append(i % 5 == 0 ? "Ayşegül Nur Karaoğlu Çelikbilek Şahintürk" : "Zeynep Işık").Append(CultureInfo.InvariantCulture, $"@0532 {i:000} 45 67@")
                .Append(address).Append(CultureInfo.InvariantCulture, $"@{1000 + i}.90@0\n");
        }
        return text.ToString();
    }

    [Fact]
    public async Task Every_text_of_125_long_orders_is_drawn_whole_at_the_default_window_size()
    {
        await using var server = await AnswerServer.StartAsync(otherwise: "");
        using var app = AppHarness.Create(settings: new AppSettings { OrderServerUrl = server.CommandUrl, ImageHost = server.Root, OwnerServerKey = "k" },
            quiet: true, seed: 7);
        app.Host.WindowSize = Window;
        await app.TickSettleAsync();
        server.Command("siparissorgula", Orders(125));
        server.Command("siparisdetaysorgula", "");
        app.C.menu_siparis_goster();
        await app.TickUntilAsync(() => !app.C.siparis_ziyareti_suruyor);
        // Text drawn by these panels inside a label's box would be counted as the label's own.
        app.C.uyaripaneli.SetActive(false);
        app.C.yukleniyorpaneli.SetActive(false);
        app.Tick(1);
        Assert.Equal("125", app.C.toplamsiparissayisi.Text);

        var labels = new[] { app.C.sprstarih, app.C.Moves.Time, app.C.sprstutar, app.C.sprsgonadsoyad, app.C.sprsgontel, app.C.Moves.State, app.C.Moves.Payment };
        var scale = CanvasScale.Fit(Window, 1080, 1920);
        var list = new DrawList();
        for (var k = 1; k <= 125; k++)
        {
            app.Tick(1);
            app.Player.BuildDrawList(list, Window);
            var lines = list.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
            foreach (var label in labels.Where(l => l.Text.Length > 0))
            {
                var box = scale.ToWindow(label.Transform.Rect);
                // Allows one unit for rounding. The lower edge is excluded, so a line that starts
                // where the box ends is not counted as this label's.
                var mine = lines.Where(c => c.Bounds.X >= box.X - 1 && c.Bounds.X <= box.X + box.Width && c.Bounds.Y >= box.Y - 1 && c.Bounds.Y < box.Y + box.Height).ToList();
                Assert.DoesNotContain(mine, c => c.Text!.EndsWith('…'));
                Assert.True(Joined(mine) == Squeezed(label.Text), $"order {k}: {label.GameObject.Name} drew \"{Joined(mine)}\" for \"{label.Text}\"");
                Assert.All(mine, c => Assert.True(c.Bounds.Y + c.Bounds.Height <= box.Y + box.Height + 1, $"order {k}: a line of {label.GameObject.Name} runs out of its label"));
            }
            // The address label is as tall as its text inside a box that scrolls; scrolled to the end, its last line is drawn.
            var address = app.C.sprsgonadres;
            var scroll = address.GameObject.Parent!.Parent!.GetComponent<ScrollRect>()!;
            // 1 is the end of the text and 0 its top; the tick applies the new position before the
            // list is drawn again.
            scroll.VerticalNormalizedPosition = 1;
            app.Tick(1);
            app.Player.BuildDrawList(list, Window);
            // The last wrapped line is a suffix of the address. Empty texts are left out because
            // every string ends with "".
            var last = list.Commands.Where(c => c.Kind == DrawKind.Text && c.Text!.Length > 0 && address.Text.EndsWith(c.Text!, StringComparison.Ordinal)).ToList();
            Assert.True(last.Count > 0, $"order {k}: the end of the address is not drawn when scrolled down");
            scroll.VerticalNormalizedPosition = 0;
            // After the last order this call changes nothing, since paging stops at the end.
            app.C.sonrakisiparisigoster();
        }
    }

    /// <summary>
    /// Sorts by height because the commands need not come in reading order; pieces at the same
    /// height keep their draw order.
    /// </summary>
    private static string Joined(List<DrawCommand> lines) => Squeezed(string.Concat(lines.OrderBy(c => c.Bounds.Y).Select(c => c.Text)));

    /// <summary>
    /// Wrapping can drop the space at a line break, so both sides are compared without spaces.
    /// </summary>
    private static string Squeezed(string s) => s.Replace(" ", "", StringComparison.Ordinal);
}
