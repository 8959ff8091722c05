/*
 * Puts a raw server answer into the static serverdeneme.sql_cevap, runs one of the three list
 * loaders on the harness component and compares the rows left in the static lists with expected
 * text. Show flattens a product to one "|"-joined string, so order and fields are compared
 * together. Product parsing is also held against Reference, a second reading built on Split and
 * int.TryParse, using a large answer from BigAnswer and seeded random ones. Because answer and
 * lists are static, the class sits in the "app" collection, whose tests do not run side by side.
 */
using System.Globalization;
using System.Text;
using Lunetra.App.app;
using Lunetra.App.records;
using Lunetra.App.Tests.Support;

namespace Lunetra.App.Tests.server;

/// <summary>The three list parsers against the rows they must give, and against a literal split-based reading.</summary>
[Collection("app")]
public sealed class ListParserTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// harness, and Dispose releases it before the next one in the collection.
    /// </summary>
    private readonly AppHarness _h = AppHarness.Create();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Nine fields parted by "@", in the order Show prints them. The line feed belongs to the
    /// constant because it is what completes a row; cases that need an unfinished row trim it off.
    /// </summary>
    private const string Row1 = "1@3@13007@Gece Yasemini Parfüm@Kalıcı bir iz@199,90@149,90@Stokta@u13007\n";
    /// <summary>
    /// The carets in name and description must come back as apostrophes.
    /// </summary>
    private const string Row2 = "2@3@13014@Ayşe^nin Bahçesi@Ege^nin notaları@259,90@209,90@Yeni@u13014\n";

    /// <summary>
    /// The last column says whether invoke_listele_emri must be pending afterwards. It does not
    /// follow from the row count alone: a misfit keeps the rows before it but suppresses the step,
    /// while an unfinished last row is dropped without counting as a misfit. So Row1 plus a trimmed
    /// Row2 gives one row and true, and a trimmed Row1 alone gives no row and false.
    /// </summary>
    public static TheoryData<string, string, string[], bool> ProductAnswers => new()
    {
        { "two rows ended by line feeds", Row1 + Row2, ["1|3|13007|Gece Yasemini Parfüm|Kalıcı bir iz|199,90|149,90|Stokta|u13007", "2|3|13014|Ayşe'nin Bahçesi|Ege'nin notaları|259,90|209,90|Yeni|u13014"], true },
        { "no final line feed: the last row is never read", Row1 + Row2.TrimEnd('\n'), ["1|3|13007|Gece Yasemini Parfüm|Kalıcı bir iz|199,90|149,90|Stokta|u13007"], true },
        { "one row without line feed gives nothing", Row1.TrimEnd('\n'), [], false },
        { "carriage return stays in the last field", "5@1@7@Ad@Aç@1@2@3@res\r\n", ["5|1|7|Ad|Aç|1|2|3|res\r"], true },
        { "extra fields are ignored, carriage return with them", "5@1@7@Ad@Aç@1@2@3@res@fazla@\r\n", ["5|1|7|Ad|Aç|1|2|3|res"], true },
        { "apostrophes only in name and description", "5@1@7@a^b@^c^@1^0@2^@^3@r^s\n", ["5|1|7|a'b|'c'|1^0|2^|^3|r^s"], true },
        { "empty fields are kept", "5@1@7@@@@@@\n", ["5|1|7||||||"], true },
        { "an empty line ends the parse", Row1 + "\n" + Row2, ["1|3|13007|Gece Yasemini Parfüm|Kalıcı bir iz|199,90|149,90|Stokta|u13007"], false },
        { "an eight-field row ends the parse", Row1 + "9@1@7@a@b@c@d@e\n" + Row2, ["1|3|13007|Gece Yasemini Parfüm|Kalıcı bir iz|199,90|149,90|Stokta|u13007"], false },
        { "a non-integer id ends the parse", Row1 + "x@1@7@a@b@c@d@e@f\n", ["1|3|13007|Gece Yasemini Parfüm|Kalıcı bir iz|199,90|149,90|Stokta|u13007"], false },
        { "a category beyond 32 bits ends the parse", "1@2147483648@7@a@b@c@d@e@f\n", [], false },
        { "signed and padded integers parse as integers do", "-4@ 2@+7 @a@b@c@d@e@f\n", ["-4|2|7|a|b|c|d|e|f"], true },
        { "an error page leaves the list empty", "<html><body>500 Internal Server Error</body></html>\n", [], false },
        { "Turkish letters arrive unchanged", "7@8@18007@Işıltılı İpek Şeftali Ğ Ü Ö Ç@çğıöşü ÇĞİÖŞÜ@99,90@89,90@Sınırlı Stok@u18007\n", ["7|8|18007|Işıltılı İpek Şeftali Ğ Ü Ö Ç|çğıöşü ÇĞİÖŞÜ|99,90|89,90|Sınırlı Stok|u18007"], true },
    };

    [Theory]
    [MemberData(nameof(ProductAnswers))]
    public void Product_answers_give_their_rows_and_the_closing_step_only_after_a_clean_parse(string why, string answer, string[] expected, bool closes)
    {
        // The loader takes no argument and finds its input in this static field, so the field has
        // to be set first.
        serverdeneme.sql_cevap = answer;
        _h.C.urunbilgileriyukle();
        Assert.True(expected.SequenceEqual(serverdeneme.urunler.Select(Show)), why);
        // No time is advanced in this test, so a scheduled step is still pending here and
        // IsInvoking can see it.
        Assert.Equal(closes, _h.C.IsInvoking(nameof(serverdeneme.invoke_listele_emri)));
    }

    [Fact]
    public void The_closing_step_raises_the_row_build_and_enables_search_a_tenth_of_a_second_later()
    {
        serverdeneme.sql_cevap = Row1 + Row2;
        _h.C.urunbilgileriyukle();
        Assert.False(_h.C.aramayapilabilir);
        // 0.05 s stops short of the tenth of a second; the next advance brings the total to 0.15
        // s, past it.
        _h.Host.Advance(0.05f);
        Assert.False(_h.C.aramayapilabilir);
        _h.Host.Advance(0.1f);
        Assert.True(_h.C.aramayapilabilir);
        // The search rows were built from the two products and the flag was served.
        Assert.Equal(0, serverdeneme.listele_emri);
        Assert.Equal(2, Lunetra.App.catalogue.Listeolusturma.elemanlar.Length);
    }

    /// <summary>
    /// Campaign rows need two fields. The id is kept as text, so there is no integer check to fail,
    /// and carets are not turned into apostrophes as they are in product names.
    /// </summary>
    public static TheoryData<string, string, string[]> CampaignAnswers => new()
    {
        { "two fields", "1@kampanya-bahar.jpg\n2@kampanya-kargo.png\n", ["1|kampanya-bahar.jpg", "2|kampanya-kargo.png"] },
        { "extra fields ignored", "1@a.jpg@x@y\n", ["1|a.jpg"] },
        { "one field ends the parse", "1@a.jpg\n2\n3@c.jpg\n", ["1|a.jpg"] },
        { "carriage return and carets stay", "1@a^b.jpg\r\n", ["1|a^b.jpg\r"] },
    };

    [Theory]
    [MemberData(nameof(CampaignAnswers))]
    public void Campaign_answers_give_their_rows(string why, string answer, string[] expected)
    {
        serverdeneme.sql_cevap = answer;
        _h.C.kampanyalariyukle();
        Assert.True(expected.SequenceEqual(serverdeneme.kampanyalar.Select(k => k.id + "|" + k.resim)), why);
    }

    /// <summary>
    /// Ad rows need three fields. In the closing row, id 0, the third field holds a price instead
    /// of a link. With a two-field row the ads before it stay in the list, yet the hand-over flag
    /// must remain down.
    /// </summary>
    public static TheoryData<string, string, string[], bool> AdAnswers => new()
    {
        { "two ads and the closing row", "101@a.png@https://a\n102@b.png@https://b\n0@giris.jpg@9,90\n", ["101|a.png|https://a", "102|b.png|https://b", "0|giris.jpg|9,90"], true },
        { "only the closing row", "0@giris.jpg@9,90\n", ["0|giris.jpg|9,90"], true },
        { "a two-field row ends the parse without hand-over", "101@a.png@https://a\n0@giris.jpg\n", ["101|a.png|https://a"], false },
        { "extra fields ignored", "0@giris.jpg@9,90@x\n", ["0|giris.jpg|9,90"], true },
    };

    [Theory]
    [MemberData(nameof(AdAnswers))]
    public void Ad_answers_give_their_rows_and_the_hand_over_only_after_a_clean_parse(string why, string answer, string[] expected, bool handsOver)
    {
        serverdeneme.sql_cevap = answer;
        _h.C.icreklamlariyukle();
        Assert.True(expected.SequenceEqual(serverdeneme.icReklamlar.Select(r => r.ID + "|" + r.resim + "|" + r.hedeflink)), why);
        Assert.Equal(handsOver, _h.C.reklambilgisi_indi);
    }

    [Fact]
    public void A_ten_megabyte_answer_gives_every_row_exactly_as_a_literal_split_reading_does()
    {
        // The size counts characters, not bytes; encoded as UTF-8 the Turkish letters would make
        // it larger.
        var answer = BigAnswer(10 * 1024 * 1024, seed: 7);
        serverdeneme.sql_cevap = answer;
        _h.C.urunbilgileriyukle();
        var (rows, clean) = Reference(answer);
        // This and the row count guard the comparison itself: had the reference stopped at an
        // early misfit, two short equal lists would pass and prove little.
        Assert.True(clean);
        Assert.True(rows.Count > 30_000);
        Assert.Equal(rows, serverdeneme.urunler.Select(Show).ToList());
        Assert.True(_h.C.IsInvoking(nameof(serverdeneme.invoke_listele_emri)));
    }

    [Fact]
    public void Random_answers_with_broken_rows_parse_exactly_as_a_literal_split_reading_does()
    {
        // The fixed seed repeats the same 3000 answers on a rerun, so a failing round can be
        // reproduced.
        var random = new Random(11);
        // "@" fills 4 of the 29 places and the line feed 2, so both are drawn more often than
        // other characters. A drawn "@" adds a field and shifts the ones after it; a drawn line
        // feed breaks one row into two, usually too short or without a leading integer.
        const string alphabet = "0123456789@@@@\n\n\r^ -+aşİıIiÇ,";
        for (var n = 0; n < 3000; n++)
        {
            var sb = new StringBuilder();
            // Zero to four rows; zero gives the empty answer, which is clean but has nothing to
            // show.
            var rows = random.Next(0, 5);
            for (var r = 0; r < rows; r++)
            {
                // Mostly well-formed rows with a few random characters mixed in.
                sb.Append(random.Next(-5, 100).ToString(CultureInfo.InvariantCulture)).Append('@').Append(random.Next(0, 12).ToString(CultureInfo.InvariantCulture))
                    .Append('@').Append(random.Next(0, 99999).ToString(CultureInfo.InvariantCulture));
                // Six fields after the three integers make the nine a row needs. Their length of
                // zero to three characters also produces empty fields.
                for (var f = 0; f < 6; f++)
                {
                    sb.Append('@');
                    var len = random.Next(0, 4);
                    for (var c = 0; c < len; c++)
                    {
                        sb.Append(alphabet[random.Next(alphabet.Length)]);
                    }
                }
                sb.Append(random.Next(0, 3) == 0 ? "\r\n" : "\n");
            }
            var answer = sb.ToString();
            // One harness serves all the rounds, so what the last round left must go: its rows
            // from the static list and, below, its pending call. Otherwise IsInvoking could report
            // a step scheduled by an earlier clean answer.
            serverdeneme.urunler.Clear();
            serverdeneme.sql_cevap = answer;
            _h.C.CancelInvoke(nameof(serverdeneme.invoke_listele_emri));
            _h.C.urunbilgileriyukle();
            var (expected, clean) = Reference(answer);
            Assert.Equal(expected, serverdeneme.urunler.Select(Show).ToList());
            // A clean parse is not enough: the empty answer is clean too, but without rows no
            // closing step may be scheduled.
            Assert.Equal(clean && expected.Count > 0, _h.C.IsInvoking(nameof(serverdeneme.invoke_listele_emri)));
        }
    }

    // Repeating descriptions share one string however long the list; where each product has its own, sharing
    // stops after a sample and the texts still read exactly (apostrophes included).
    [Theory]
    [InlineData(5)]
    [InlineData(3000)]
    public void Descriptions_are_shared_where_they_repeat_and_read_exactly_either_way(int distinct)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < 3000; i++)
        {
            // i % distinct makes the texts repeat: with 5 they cycle through 0 to 4, with 3000 no
            // two are alike. The caret means the shared string has to be the one after
            // replacement.
            sb.Append(CultureInfo.InvariantCulture, $"{i}@1@{i}@Ürün {i}@Ege^nin notaları {i % distinct}@9,90@8,90@Stokta@u{i}\n");
        }
        var rows = new List<uruntablosu>();
        // Calls the parser directly with a local list, so the result does not pass through the
        // static lists or the closing step.
        var result = Lunetra.App.server.listeayristirici.urunler(sb.ToString(), rows);

        Assert.True(result.tamam);
        Assert.Equal(3000, rows.Count);
        for (var i = 0; i < rows.Count; i++)
        {
            Assert.Equal("Ege'nin notaları " + (i % distinct).ToString(CultureInfo.InvariantCulture), rows[i].urunaciklama);
        }
        // Counts string objects, not texts. For 5 distinct descriptions over 3000 rows it must
        // find 5 objects; a parser that made a new string for each row would give 3000.
        var instances = rows.Select(r => r.urunaciklama).Distinct(ReferenceEqualityComparer.Instance).Count();
        Assert.Equal(distinct, instances);
    }

    /// <summary>
    /// Uses the same field order and separator as Reference, which is what lets the two results be
    /// compared as plain strings.
    /// </summary>
    private static string Show(uruntablosu u) => string.Join('|', u.id.ToString(CultureInfo.InvariantCulture), u.kategoriID.ToString(CultureInfo.InvariantCulture),
        u.urunID.ToString(CultureInfo.InvariantCulture), u.urunisim, u.urunaciklama, u.urunilkfiyat, u.urunfiyat, u.urundurum, u.resim);

    /// <summary>The rules read literally: split at line feeds and "@", parse by position, stop at the first misfit.</summary>
    internal static (List<string> Rows, bool Clean) Reference(string answer)
    {
        var rows = new List<string>();
        var pieces = answer.Split('\n');
        // The last piece is skipped on purpose. After a final line feed it is empty, and without
        // one it is the unfinished row: "a\nb" splits into "a" and "b", and only "a" is read.
        for (var i = 0; i < pieces.Length - 1; i++)
        {
            var f = pieces[i].Split('@');
            // An empty line splits into one empty field and so fails the length test.
            // NumberStyles.Integer accepts a leading sign and surrounding white space, as in "+7
            // ", while 2147483648 overflows and returns false.
            if (f.Length < 9
                || !int.TryParse(f[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
                || !int.TryParse(f[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b)
                || !int.TryParse(f[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var c))
            {
                // The rows read so far are returned with the failure; nothing after the misfit is
                // looked at.
                return (rows, false);
            }
            // Only fields 3 and 4 have carets replaced, and fields past the ninth are left out.
            rows.Add(string.Join('|', a.ToString(CultureInfo.InvariantCulture), b.ToString(CultureInfo.InvariantCulture), c.ToString(CultureInfo.InvariantCulture),
                f[3].Replace('^', '\''), f[4].Replace('^', '\''), f[5], f[6], f[7], f[8]));
        }
        return (rows, true);
    }

    /// <summary>A catalogue answer of about the given size in characters, with Turkish names and repeating prices.</summary>
    internal static string BigAnswer(int chars, int seed)
    {
        var random = new Random(seed);
        string[] words = ["Gül", "Işıltı", "İpek", "Şeftali", "Çilek", "Ayşe^nin", "Bahçesi", "Krem", "Şampuan", "Losyon", "Yağı", "ılık", "Öz"];
        // The loop tests the length before adding a row, so the text can pass the wanted size by
        // up to one row; the spare 512 characters hold that row without growing the buffer.
        var sb = new StringBuilder(chars + 512);
        var id = 1;
        while (sb.Length < chars)
        {
            sb.Append(id.ToString(CultureInfo.InvariantCulture)).Append('@')
                .Append(random.Next(0, 13).ToString(CultureInfo.InvariantCulture)).Append('@')
                .Append((10000 + id).ToString(CultureInfo.InvariantCulture)).Append('@');
            // The last word is followed by "@" instead of a space, which closes the field: four
            // words for the name, then 24 for the description.
            for (var w = 0; w < 4; w++)
            {
                sb.Append(words[random.Next(words.Length)]).Append(w < 3 ? " " : "@");
            }
            for (var w = 0; w < 24; w++)
            {
                sb.Append(words[random.Next(words.Length)]).Append(w < 23 ? " " : "@");
            }
            var price = random.Next(39, 900);
            sb.Append((price + 40).ToString(CultureInfo.InvariantCulture)).Append(",90@")
                .Append(price.ToString(CultureInfo.InvariantCulture)).Append(",90@")
                .Append(random.Next(3) == 0 ? "Yeni" : "Stokta").Append("@u")
                .Append((10000 + id).ToString(CultureInfo.InvariantCulture)).Append('\n');
            id++;
        }
        return sb.ToString();
    }
}
