/*
 * Checks how yerelkayit keeps the user record in usery.sav and the traffic counter in u/b.sys,
 * down to the exact text on disk. The constructor makes a temporary folder and publishes it
 * through the static serverdeneme.dosyayolu, from which yerelkayit builds its paths. Tests then
 * either write through yerelkayit and inspect the raw file, or plant a raw file and read it
 * through yerelkayit. Because that path is shared static state, the class belongs to the "app"
 * collection, whose classes xUnit does not run in parallel with one another.
 */
using Lunetra.App.app;

namespace Lunetra.App.Tests.app;

[Collection("app")]
public sealed class LocalFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so the GUID gives
    /// every case a folder of its own and no file carries over.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lunetra-files-" + Guid.NewGuid().ToString("N"));

    public LocalFileTests()
    {
        Directory.CreateDirectory(_dir);
        // The path has no trailing separator, so names handed to yerelkayit need their own leading
        // slash to land inside the folder.
        serverdeneme.dosyayolu = _dir;
    }

    public void Dispose()
    {
        // Resets the shared static before the folder goes, so that a later test cannot inherit a
        // path that no longer exists.
        serverdeneme.dosyayolu = "";
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Paths_are_the_data_folder_and_the_name_joined_without_a_separator()
    {
        serverdeneme.dosyayolu = "/data/app";
        Assert.Equal("/data/app/usery.sav", yerelkayit.yol("/usery.sav"));
        // Pins plain concatenation: "/data/app" + "u/b.sys" gives "/data/appu/b.sys", where
        // Path.Combine would have inserted a slash.
        Assert.Equal("/data/appu/b.sys", yerelkayit.yol("u/b.sys"));
    }

    [Fact]
    public void Customer_record_is_five_values_each_followed_by_a_comma_and_reads_back()
    {
        Assert.True(yerelkayit.musteri_kaydi_yaz("Ali", "E", "555", "Ev", "42"));

        Assert.Equal("Ali,E,555,Ev,42,", File.ReadAllText(Path.Combine(_dir, "usery.sav")));
        var pieces = yerelkayit.kaydi_oku();
        // The comma after the last value makes the split yield one more, empty piece: five values
        // come back as six.
        Assert.Equal(["Ali", "E", "555", "Ev", "42", ""], pieces);
    }

    [Fact]
    public void Owner_record_has_four_values_and_an_empty_fifth_piece()
    {
        yerelkayit.sahip_kaydi_yaz("Şule Çınar", "s@x.com.tr", "482913", "İzmir Karşıyaka");

        Assert.Equal("Şule Çınar,s@x.com.tr,482913,İzmir Karşıyaka,", File.ReadAllText(Path.Combine(_dir, "usery.sav")));
        // Index 4 is where a customer record holds its number. The owner's four values end in a
        // comma, so that piece exists and is empty.
        Assert.Equal("", yerelkayit.kaydi_oku()[4]);
    }

    [Fact]
    public void Record_is_plain_utf8_without_byte_order_mark_or_line_end()
    {
        yerelkayit.musteri_kaydi_yaz("Gül", "g@x.com", "5", "Ev", "");

        var bytes = File.ReadAllBytes(Path.Combine(_dir, "usery.sav"));
        // Compares raw bytes because ReadAllText would swallow a byte order mark and hide it. The
        // empty last value shows up as two commas at the end.
        Assert.Equal("Gül,g@x.com,5,Ev,,"u8.ToArray(), bytes);
    }

    /// <summary>
    /// Padding only fills up to five pieces and never trims: three values gain two empty ones,
    /// while seven commas still give eight pieces.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "", "", "", "", "" })]
    [InlineData("Ali", new[] { "Ali", "", "", "", "" })]
    [InlineData("Ali,E,555", new[] { "Ali", "E", "555", "", "" })]
    [InlineData("Ali,E,555,Ev", new[] { "Ali", "E", "555", "Ev", "" })]
    [InlineData(",,,,,,,", new[] { "", "", "", "", "", "", "", "" })]
    public void Short_records_are_padded_with_empty_pieces(string text, string[] expected)
    {
        File.WriteAllText(Path.Combine(_dir, "usery.sav"), text);
        Assert.Equal(expected, yerelkayit.kaydi_oku());
    }

    [Fact]
    public void Missing_record_reads_as_five_empty_pieces_and_does_not_exist()
    {
        Assert.False(yerelkayit.kayit_var());
        Assert.Equal(["", "", "", "", ""], yerelkayit.kaydi_oku());
        Assert.Equal("", yerelkayit.kayit_metni());
    }

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(1023L, "1023")]
    [InlineData(-5L, "-5")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void Counter_is_written_as_bare_decimal_digits_and_read_back(long value, string text)
    {
        // The folder has to exist before the counter can be written into it.
        Assert.True(yerelkayit.klasor_olustur(yerelkayit.onbellekklasoru));
        Assert.True(yerelkayit.sayaci_yaz(value));

        Assert.Equal(text, File.ReadAllText(Path.Combine(_dir, "u", "b.sys")));
        Assert.Equal(value, yerelkayit.sayaci_oku());
    }

    /// <summary>
    /// The parser takes no spaces, line ends, fractions or group separators. 9223372036854775808 is
    /// one more than long.MaxValue, so overflow also ends as zero instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData(" 12")]
    [InlineData("12\n")]
    [InlineData("1.5")]
    [InlineData("1,024")]
    [InlineData("9223372036854775808")]
    [InlineData("\uFEFF12x")]
    public void Unreadable_counter_counts_as_zero(string text)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "u"));
        File.WriteAllText(Path.Combine(_dir, "u", "b.sys"), text);
        Assert.Equal(0, yerelkayit.sayaci_oku());
    }

    [Fact]
    public void Missing_counter_counts_as_zero()
    {
        Assert.Equal(0, yerelkayit.sayaci_oku());
    }

    /// <summary>
    /// The figure is a whole division by 1024: 5,000,000 / 1024 = 4882.8 gives 4882. Visibility
    /// follows the raw counter and not the rounded figure, so 1 byte is shown as "0 KB".
    /// </summary>
    [Theory]
    [InlineData(0L, "0 KB İnternet tasarrrufu sağlandı.", false)]
    [InlineData(-4096L, "-4 KB İnternet tasarrrufu sağlandı.", false)]
    [InlineData(1L, "0 KB İnternet tasarrrufu sağlandı.", true)]
    [InlineData(1023L, "0 KB İnternet tasarrrufu sağlandı.", true)]
    [InlineData(2048L, "2 KB İnternet tasarrrufu sağlandı.", true)]
    [InlineData(5_000_000L, "4882 KB İnternet tasarrrufu sağlandı.", true)]
    public void Saved_traffic_notice_drops_the_remainder_and_shows_only_above_zero(long counter, string text, bool shown)
    {
        Assert.Equal(text, yerelkayit.tasarruf_yazisi(counter));
        Assert.Equal(shown, yerelkayit.tasarruf_gosterilir(counter));
    }

    [Fact]
    public void Writes_replace_the_whole_file_and_leave_no_temporary_files()
    {
        yerelkayit.musteri_kaydi_yaz("Uzun Bir İsim Soyisim", "uzun@ornek.com.tr", "5551234567", "Çok uzun bir adres satırı", "123456789");
        // The second record is much shorter than the first, so a write that did not truncate would
        // leave the tail of the old one behind.
        yerelkayit.sahip_kaydi_yaz("A", "B", "C", "D");

        Assert.Equal("A,B,C,D,", File.ReadAllText(Path.Combine(_dir, "usery.sav")));
        Assert.Equal(["usery.sav"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_cannot_happen_reports_false_instead_of_throwing()
    {
        // The parent folder "yok" does not exist either, so neither file can be created and the
        // failure has to come back as the return value.
        serverdeneme.dosyayolu = Path.Combine(_dir, "yok", "olmayan");
        Assert.False(yerelkayit.musteri_kaydi_yaz("A", "B", "C", "D", "E"));
        Assert.False(yerelkayit.sayaci_yaz(5));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Folders_are_created_private_to_the_user()
    {
        Assert.True(yerelkayit.klasor_olustur("/u"));
        // Equality, not a flag test: a single permission bit for group or others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.Combine(_dir, "u")));
    }

    [Fact]
    public void Files_larger_than_their_format_allows_read_as_unreadable()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "u"));
        var counter = Path.Combine(_dir, "u", "b.sys");
        // Leading zeros still parse: only the size tells these two apart.
        File.WriteAllText(counter, new string('0', 63) + "7");
        // 63 zeros and a 7 make 64 characters, the longest text still read; one more zero below
        // makes 65 and is refused.
        Assert.Equal(7, yerelkayit.sayaci_oku());
        File.WriteAllText(counter, new string('0', 64) + "7");
        Assert.Equal(0, yerelkayit.sayaci_oku());
        using (var huge = File.Create(counter))
        {
            // Gives the file its length without writing content, so the test can offer 1.5 GB
            // cheaply.
            huge.SetLength(1_500_000_000);
        }
        Assert.Equal(0, yerelkayit.sayaci_oku());

        // The address alone takes 65,536 bytes and the other fields bring the file to 65,550. It
        // then reads exactly as a missing record does.
        File.WriteAllText(Path.Combine(_dir, "usery.sav"), "Ali,E,555," + new string('x', 64 * 1024) + ",42,");
        Assert.Equal(["", "", "", "", ""], yerelkayit.kaydi_oku());
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_counter_is_never_read_or_written_through_a_link()
    {
        var outside = Path.Combine(_dir, "disarisi");
        Directory.CreateDirectory(outside);
        // A valid number, so a result of 0 can only mean that the link was refused, not that
        // parsing failed.
        File.WriteAllText(Path.Combine(outside, "b.sys"), "4096");
        Directory.CreateSymbolicLink(Path.Combine(_dir, "u"), outside);
        Assert.Equal(0, yerelkayit.sayaci_oku());
        Assert.False(yerelkayit.sayaci_yaz(5));
        Assert.Equal("4096", File.ReadAllText(Path.Combine(outside, "b.sys")));

        // Removes only the link; the folder behind it keeps its b.sys, which the second half
        // needs. There the folder is real and the file itself is the link.
        Directory.Delete(Path.Combine(_dir, "u"));
        Directory.CreateDirectory(Path.Combine(_dir, "u"));
        File.CreateSymbolicLink(Path.Combine(_dir, "u", "b.sys"), Path.Combine(outside, "b.sys"));
        Assert.Equal(0, yerelkayit.sayaci_oku());
    }
}
