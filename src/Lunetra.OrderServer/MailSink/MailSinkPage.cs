/*
 * Serves the sink's stored mail as one self-contained HTML page and turns away requests that are
 * not local. Handle is the endpoint: it asks IsLocal first, and only then takes the store's
 * snapshot and gives it to Render, which builds the whole page as a string. No state is kept
 * between requests; the page reloads itself, so each reload shows the snapshot of that moment.
 * Text taken from a message passes through the Html encoder before it is appended.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.MailSink;

// GET /dev/mail: the sink's messages for a person at this computer, newest first.
internal static class MailSinkPage
{
    /// <summary>
    /// Bounds the size of a page that is built anew on each reload; older messages stay in the
    /// store and are only left out here.
    /// </summary>
    internal const int MaxShown = 200;

    // Turkish letters stay readable in the source; markup characters are still escaped.
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    public static IResult Handle(HttpContext context, MailSinkStore store, ILoggerFactory loggers)
    {
        if (!IsLocal(context))
        {
            loggers.CreateLogger(typeof(MailSinkPage)).LogWarning("Refused /dev/mail for {Remote} (host {Host})", context.Connection.RemoteIpAddress, context.Request.Host.Value);
            return Results.Text("Bu sayfa yalnızca bu bilgisayardan açılabilir.\n", "text/plain; charset=utf-8", Encoding.UTF8, StatusCodes.Status403Forbidden);
        }
        // Messages can hold verification codes, so the browser must not keep a copy of the page.
        context.Response.Headers.CacheControl = "no-store";
        context.Response.Headers.XContentTypeOptions = "nosniff";
        // Blocks scripts, images and every other load; the page's own style block is inline and
        // would be dropped without 'unsafe-inline'.
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
        return Results.Text(Render(store.Messages), "text/html; charset=utf-8", Encoding.UTF8);
    }

    // Loopback peer, and a loopback name in Host so that a page elsewhere cannot rebind its name to us.
    internal static bool IsLocal(HttpContext context)
    {
        var remote = context.Connection.RemoteIpAddress;
        if (remote is null)
        {
            // Without a peer address nothing proves the request is local, so it counts as remote.
            return false;
        }
        if (remote.IsIPv4MappedToIPv6)
        {
            remote = remote.MapToIPv4();
        }
        if (!IPAddress.IsLoopback(remote))
        {
            return false;
        }
        var host = context.Request.Host.Host;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        // An IPv6 host arrives in brackets: "[::1]" is trimmed to "::1" and passes, while
        // "example.com" or an empty host does not parse and is refused.
        return IPAddress.TryParse(host.Trim('[', ']'), out var named) && IPAddress.IsLoopback(named);
    }

    /// <summary>
    /// Relies on the caller's order: Take keeps the front of the list, so with 250 messages the 50
    /// at the end are left out and the page says so.
    /// </summary>
    internal static string Render(IReadOnlyList<StoredMail> newestFirst)
    {
        var page = new StringBuilder();
        page.Append("""
            <!DOCTYPE html>
            <html lang="tr">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <meta http-equiv="refresh" content="5">
            <title>Lunetra – geliştirme posta kutusu</title>
            <style>
            body { font-family: "DejaVu Sans", sans-serif; margin: 2rem auto; max-width: 46rem; padding: 0 1rem; color: #3a2f38; background: #fbf7f5; }
            h1 { font-size: 1.4rem; }
            article { background: #fff; border: 1px solid #e6d9d3; border-radius: 10px; padding: 1rem 1.2rem; margin: 1rem 0; }
            h2 { font-size: 1.1rem; margin: 0 0 .5rem; }
            dl { display: grid; grid-template-columns: max-content 1fr; gap: .2rem 1rem; margin: 0 0 .8rem; font-size: .9rem; }
            dt { color: #8a7480; }
            dd { margin: 0; }
            pre { white-space: pre-wrap; font-size: 1rem; background: #f6efec; padding: .8rem; border-radius: 6px; }
            </style>
            </head>
            <body>
            <h1>Geliştirme posta kutusu</h1>
            <p>Uygulamanın gönderdiği e-postalar burada görünür; en yenisi en üstte. Doğrulama kodu iletinin metnindedir. Sayfa 5 saniyede bir yenilenir.</p>

            """);
        if (newestFirst.Count == 0)
        {
            page.Append("<p>Henüz ileti yok.</p>\n");
        }
        else if (newestFirst.Count > MaxShown)
        {
            page.Append(CultureInfo.InvariantCulture, $"<p>{newestFirst.Count} iletinin en yeni {MaxShown} tanesi gösteriliyor.</p>\n");
        }
        foreach (var mail in newestFirst.Take(MaxShown))
        {
            var subject = mail.Subject.Length == 0 ? "(konu yok)" : mail.Subject;
            page.Append("<article>\n<h2>").Append(Html.Encode(subject)).Append("</h2>\n<dl>\n");
            page.Append("<dt>Kime</dt><dd>").Append(Html.Encode(string.Join(", ", mail.To))).Append("</dd>\n");
            page.Append("<dt>Kimden</dt><dd>").Append(Html.Encode(mail.From)).Append("</dd>\n");
            page.Append("<dt>Tarih</dt><dd>").Append(Html.Encode(mail.ReceivedAt.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))).Append("</dd>\n");
            // Encoded line by line because the encoder would also escape the line breaks: "a<b",
            // newline, "c" becomes "a&lt;b", a real newline, "c".
            page.Append("</dl>\n<pre>").AppendJoin('\n', mail.TextBody.Split('\n').Select(Html.Encode)).Append("</pre>\n</article>\n");
        }
        page.Append("</body>\n</html>\n");
        return page.ToString();
    }
}
