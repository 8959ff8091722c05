/*
 * Checks that the settings' text form hides the owner's server key and code, and that a key which
 * is present prints only as (set).
 */
using Lunetra.App.app;

namespace Lunetra.App.Tests.app;

public sealed class AppSettingsTests
{
    [Fact]
    public void Printing_the_settings_never_shows_the_owner_key_or_code()
    {
        var text = new AppSettings { OwnerServerKey = "s3cr3t-key-value", OwnerCode = "482913", OwnerName = "Derya Aksoy" }.ToString();

        Assert.DoesNotContain("s3cr3t-key-value", text, StringComparison.Ordinal);
        Assert.DoesNotContain("482913", text, StringComparison.Ordinal);
        Assert.Contains("OwnerServerKey = (set)", text, StringComparison.Ordinal);
    }
}
