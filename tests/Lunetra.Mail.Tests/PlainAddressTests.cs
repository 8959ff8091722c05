using Lunetra.Mail;

namespace Lunetra.Mail.Tests;

// The forms' own rule: what it takes, the mail library's strict rule takes too, so a form never passes an address
// the sender will refuse for its shape.
public sealed class PlainAddressTests
{
    [Theory]
    [InlineData("ayse@example.com", true)]
    [InlineData("  ayse.yilmaz+siparis@example.com.tr ", true)]
    [InlineData("lunetra@localhost", true)]
    [InlineData("o'brien@example.com", true)]
    [InlineData("ayse@", false)]
    [InlineData("@example.com", false)]
    [InlineData("ayse@@example.com", false)]
    [InlineData("a@b@example.com", false)]
    [InlineData("ayşe@example.com", false)]
    [InlineData(".ayse@example.com", false)]
    [InlineData("ay..se@example.com", false)]
    [InlineData("ayse@-example.com", false)]
    [InlineData("ayse@example..com", false)]
    [InlineData("Ayşe <ayse@example.com>", false)]
    [InlineData("ayse@example.com, veli@example.com", false)]
    [InlineData("ayse@example.com\r\nBcc: x@example.com", false)]
    [InlineData("\"ayse\"@example.com", false)]
    [InlineData("", false)]
    public void One_bare_address_is_taken_and_anything_else_refused(string text, bool taken)
    {
        Assert.Equal(taken, PlainAddress.TryParse(text, out var address));
        if (taken)
        {
            Assert.Equal(text.Trim(), address);
            Assert.True(MailAddresses.TryParseAddress(address, out _), "the strict rule refuses " + address);
        }
    }
}
