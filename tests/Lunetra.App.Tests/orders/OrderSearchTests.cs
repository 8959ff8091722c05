/*
 * Pins down what siparisaramasi.ara finds and what siparisdurumu.odeme_metni shows. ara fills a
 * list with positions in the order list, not with orders, and the tests map these back to order
 * ids or compare them directly. An instance carries state from query to query, so the typing tests
 * keep one instance through all steps and compare it with a new one per step; MatchesByTheRules
 * adds a stateless answer for the large list. Turkish casing decides many results, so each search
 * test sets tr-TR as the current culture and restores the previous one in finally.
 */
using System.Globalization;
using Lunetra.App.orders;
using Lunetra.App.records;

namespace Lunetra.App.Tests.orders;

/// <summary>The order list's search and filters, as a table of queries over a few orders.</summary>
public sealed class OrderSearchTests
{
    /// <summary>
    /// Fills in the fields that search and filters look at; the total is fixed, and the items and
    /// last two fields stay empty.
    /// </summary>
    private static siparislertablosu Order(string id, string no, string name, string phone, string address, string payment = "Kapıda Ödeme",
        string state = "0", string paid = "0", string date = "2026-12-20 10:00") =>
        new(id, date, payment, no, name, phone, address, "100.00", [], state, paid, "", "");

    private static readonly List<siparislertablosu> Orders =
    [
        Order("4", "ZE-2026-004", "IŞIL KARA", "05329876543", "Bağdat Cad. 12 Kadıköy İstanbul", payment: "Banka", state: "1"),
        Order("3", "ZE-2026-003", "İsmail Işık", "0532 111 22 33", "Kızılay Mah. 5 Çankaya Ankara", state: "2"),
        Order("2", "VM77", "Elif Demir", "+90 (555) 444 33 22", "Alsancak İzmir 35220", payment: "Banka", paid: "1"),
        Order("1", "VM12", "ayşe yılmaz", "05001234567", "Moda Caddesi No:5 Kadıköy", state: "9", payment: "Banka"),
    ];

    /// <summary>
    /// An empty filter lets all states through, a number keeps that state, and odeme keeps unpaid
    /// transfers. Of the three Banka orders, 2 is paid and 1 is cancelled, so odeme leaves 4. Query
    /// and filter must both hold: kadıköy finds 4 and 1, but with state 9 only 1.
    /// </summary>
    public static TheoryData<string, string, string> Queries => new()
    {
        // query, filter, numbers of the orders found in list order
        { "", "", "4,3,2,1" },
        { "ışıl", "", "4" },          // dotless ı upper-cases to I in Turkish
        { "ismail", "", "3" },        // dotted i upper-cases to İ
        { "İSMAİL", "", "3" },
        { "ISMAIL", "", "" },         // a dotless I is another letter
        { "Ayşe", "", "1" },          // only the first letter upper-cased
        { "kadıköy", "", "4,1" },
        { "izmir", "", "2" },
        { "vm7", "", "2" },
        { "ze-2026", "", "4,3" },
        { "0532 987", "", "4" },      // spaced query, stored without spaces
        { "5321112233", "", "3" },    // plain digits, stored with spaces
        { "555 444", "", "2" },
        { "  elif  ", "", "2" },
        { "bulunmaz", "", "" },
        { "", "2", "3" },
        { "", "odeme", "4" },         // unpaid transfers: paid and cancelled ones are not waiting
        { "kadıköy", "9", "1" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public void The_search_finds_by_name_phone_number_and_address_with_turkish_casing(string query, string filter, string found)
    {
        // The culture is restored even when an assertion throws; otherwise later code on this
        // thread could run with Turkish casing.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            var hits = new List<int>();
            new siparisaramasi().ara(Orders, query, filter, hits);
            Assert.Equal(found, string.Join(',', hits.Select(k => Orders[k].siparisID)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    // The server stores a customer's "@" as the full-width "＠", and the list draws it as "@".
    // Typing on narrows the last query's hits; each step must find exactly what a fresh search finds, whatever
    // came before it (growing, shrinking, a phone number begun with a bracket, a filter changed on the way).
    [Fact]
    public void A_query_typed_on_finds_what_a_fresh_search_finds_at_every_step()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            (string Query, string Filter)[] steps =
            [
                ("k", ""), ("ka", ""), ("kad", ""), ("kadı", ""), ("kadık", ""), ("kadıköy", ""), ("kadıköy", "9"), ("kadıköy", ""),
                ("kadı", ""), ("i", ""), ("is", ""), ("ism", ""), ("(", ""), ("(5", ""), ("(55", ""), ("0", ""), ("05", ""), ("053", ""),
                ("0532 ", ""), ("0532 1", ""), ("0532 9", "odeme"), ("0532 98", ""), ("0532 98x", ""), ("z", ""), ("ze", "2"), ("ze-", ""), ("", ""),
            ];
            // This instance lives through all the steps. A longer query does not always narrow: a
            // lone bracket finds only order 2, but a bracket and 5 reads as a phone number, is
            // reduced to its digit and finds all four. Going back from filter 9 to none widens the
            // result as well.
            var typing = new siparisaramasi();
            foreach (var (query, filter) in steps)
            {
                var typed = new List<int>();
                var fresh = new List<int>();
                typing.ara(Orders, query, filter, typed);
                new siparisaramasi().ara(Orders, query, filter, fresh);
                Assert.True(fresh.SequenceEqual(typed), $"'{query}' / '{filter}': typed on {string.Join(',', typed)}, fresh {string.Join(',', fresh)}");
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    // Enough orders that a query's hits are a small share of them (typing on then scans only the hits) or most
    // of them (then one scan of the joined texts is used), each checked against the rules applied order by order.
    private static readonly List<siparislertablosu> ManyOrders = Enumerable.Range(1, 240).Select(i =>
    {
        string[] names = ["Ayşe Yılmaz", "IŞIL KARA", "İsmail Işık", "elif demir", "Çağla Güneş", "Şule Öztürk"];
        string[] places = ["Bağdat Cad. 12 Kadıköy", "Kızılay Mah. 5 Çankaya", "Alsancak İzmir", "Moda Caddesi No:5", "Nilüfer Bursa"];
        var n = i.ToString(CultureInfo.InvariantCulture);
        // Every third phone is written with spaces and the rest as bare digits: 3 gives 0532 103
        // 22 33 and 1 gives 05551007919. The sums keep their width up to 240, so each phone has
        // eleven digits.
        var phone = i % 3 == 0 ? "0532 " + (100 + i).ToString(CultureInfo.InvariantCulture) + " 22 33" : "0555" + (1000000 + (i * 7919)).ToString(CultureInfo.InvariantCulture);
        // The running number appears in the order number and address, and in every seventh name,
        // so typing vm123 narrows down to a single order.
        return Order(n, "VM" + n, names[i % names.Length] + (i % 7 == 0 ? " " + n : ""), phone, places[(i * 5 / 3) % places.Length] + " " + n,
            state: (i % 4).ToString(CultureInfo.InvariantCulture));
    }).ToList();

    /// <summary>
    /// Decides one order on its own, with no memory of earlier queries. One of four matches is
    /// enough: the query as typed, both sides upper-cased, only the query's first letter
    /// upper-cased, or, for a phone-like query, its digits alone. Full-width characters are not
    /// folded, so it suits only lists without them.
    /// </summary>
    private static bool MatchesByTheRules(siparislertablosu o, string query, CultureInfo culture)
    {
        var q = query.Trim();
        if (q.Length == 0)
        {
            return true;
        }
        var digits = new string(o.gon_tel.Where(char.IsAsciiDigit).ToArray());
        // The phone goes in twice, as written and as digits only, so 5321032233 finds 0532 103 22
        // 33. The line feeds stop a query from matching across two fields.
        var text = o.gon_adsoyad + "\n" + o.siparis_no + "\n" + o.gon_adres + "\n" + o.gon_tel + "\n" + digits;
        // A digit is required because a lone bracket, stripped to its digits, would be empty, and
        // every text contains the empty text.
        var phoneLike = q.Any(char.IsAsciiDigit) && q.All(c => char.IsAsciiDigit(c) || c is ' ' or '-' or '(' or ')' or '+' or '.');
        return text.Contains(q, StringComparison.Ordinal)
            || text.ToUpper(culture).Contains(q.ToUpper(culture), StringComparison.Ordinal)
            || text.Contains(q[..1].ToUpper(culture) + q[1..], StringComparison.Ordinal)
            || (phoneLike && text.Contains(new string(q.Where(char.IsAsciiDigit).ToArray()), StringComparison.Ordinal));
    }

    [Fact]
    public void Over_many_orders_typing_on_and_a_fresh_search_find_what_the_rules_give_order_by_order()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            string[] steps =
            [
                "a", "ay", "ayş", "ayşe", "ayşe y", "k", "ka", "kad", "kadıköy", "kadıköy 1", "kadıköy 12", "ı", "ış", "ışı", "ışık", "i", "iz", "izm",
                "v", "vm", "vm1", "vm12", "vm123", "0", "05", "053", "0532", "0532 1", "0532 11", "555", "5551", "s", "şu", "şule", "ç", "ça", "x",
                "2", "23", "239", "Kıza", "KIZ", "kız", "", "e", "el", "eli", "elif", "elif d",
            ];
            var typing = new siparisaramasi();
            foreach (var query in steps)
            {
                var typed = new List<int>();
                var fresh = new List<int>();
                typing.ara(ManyOrders, query, "", typed);
                new siparisaramasi().ara(ManyOrders, query, "", fresh);
                var expected = Enumerable.Range(0, ManyOrders.Count).Where(k => MatchesByTheRules(ManyOrders[k], query, CultureInfo.CurrentCulture)).ToList();
                // The fresh instance is checked first, so a failure here points at the matching
                // itself, and one only on the next line at what is carried over between queries.
                // SequenceEqual also demands that hits come in list order.
                Assert.True(expected.SequenceEqual(fresh), $"'{query}': fresh {string.Join(',', fresh)}, by the rules {string.Join(',', expected)}");
                Assert.True(expected.SequenceEqual(typed), $"'{query}': typed on {string.Join(',', typed)}, by the rules {string.Join(',', expected)}");
            }
            var filtered = new List<int>();
            // Query and filter both change on the used instance. Kadıköy falls to the orders
            // divisible by 3 and state 2 to those leaving 2 when divided by 4, so orders 6, 18 and
            // so on up to 234 are expected.
            typing.ara(ManyOrders, "kadıköy", "2", filtered);
            Assert.Equal(ManyOrders.Where(o => o.siparisDurum == "2" && MatchesByTheRules(o, "kadıköy", CultureInfo.CurrentCulture)).Select(o => o.siparisID),
                filtered.Select(k => ManyOrders[k].siparisID));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Order 12 has a full-width number, phone and at sign; order 11 has a full-width name but a
    /// plain at sign. Folding is therefore needed on the stored side and on the query alike.
    /// </summary>
    private static readonly List<siparislertablosu> WideOrders =
    [
        Order("12", "ＶＭ９１", "Ali Veli", "０５３２ ４４４ ５５ ６６", "ali.veli＠site.com Kadıköy"),
        Order("11", "VM90", "Ｚｅｙｎｅｐ　Kaya", "05001112233", "zeynep@site.com"),
    ];

    public static TheoryData<string, string> WideQueries => new()
    {
        // query, numbers of the orders found
        { "ali.veli@site.com", "12" },   // typed as the list shows it
        { "ali.veli＠site.com", "12" },  // typed as it is stored
        { "＠site.com", "12,11" },
        { "@SİTE.COM", "12,11" },      // Turkish upper case of "site"
        { "vm91", "12" },                // full-width letters and digits of the order number
        { "ＶＭ９０", "11" },
        { "zeynep kaya", "11" },         // ideographic space
        { "ZEYNEP", "11" },
        { "0532 444", "12" },            // full-width phone digits
        { "5324445566", "12" },
        { "＠＠", "" },
    };

    [Theory]
    [MemberData(nameof(WideQueries))]
    public void Full_width_forms_and_their_ascii_letters_find_each_other(string query, string found)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
        try
        {
            var hits = new List<int>();
            new siparisaramasi().ara(WideOrders, query, "", hits);
            Assert.Equal(found, string.Join(',', hits.Select(k => WideOrders[k].siparisID)));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The test passes in a fixed noon as the present, so the day counts do not depend on when it
    /// runs. An order from 10:00 four days earlier shows 4 gün, one from 08:00 that day shows
    /// bugün, and an unreadable date drops the count but keeps the text. State 9 and payment at the
    /// door give an empty line.
    /// </summary>
    public static TheoryData<string, string, string, string, string> PaymentLines => new()
    {
        { "Banka", "0", "2026-12-20 10:00", "0", "Ödeme bekleniyor · 4 gün" },
        { "Banka", "0", "2026-12-24 08:00", "0", "Ödeme bekleniyor · bugün" },
        { "Banka", "0", "bozuk", "0", "Ödeme bekleniyor" },
        { "Banka", "1", "2026-12-20 10:00", "0", "Ödendi · 2026-12-21 09:00" },
        { "Banka", "0", "2026-12-20 10:00", "9", "" },
        { "Kapıda Ödeme", "0", "2026-12-20 10:00", "0", "" },
    };

    [Theory]
    [MemberData(nameof(PaymentLines))]
    public void An_unpaid_transfer_shows_the_days_it_has_waited(string payment, string paid, string date, string state, string line)
    {
        var o = new siparislertablosu("1", date, payment, "A", "n", "t", "a", "1.00", [], state, paid, "", paid == "1" ? "2026-12-21 09:00" : "");
        Assert.Equal(line, siparisdurumu.odeme_metni(o, new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Local)));
    }
}
