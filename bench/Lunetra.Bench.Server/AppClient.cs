/*
 * Sends requests through the app's HttpWebTransport, so the bench sees the headers and bodies the
 * app would: one method learns its Accept-Encoding from a throwaway BareKestrel, the other posts
 * the product list command to a given server.
 */
using Lunetra.Engine.Web;

namespace Lunetra.OrderServer.Bench;

// The app's own HTTP transport, as it downloads the list at start-up.
internal static class AppClient
{
    public static async Task<string> AcceptEncodingAsync()
    {
        var header = "";
        // The handler calls back before it answers, so header is filled once SendAsync returns.
        await using var probe = await BareKestrel.StartAsync("x"u8.ToArray(), h => header = h);
        var response = await new HttpWebTransport().SendAsync(new WebRequestMessage("GET", probe.Url, null, null, []), CancellationToken.None);
        if (response.StatusCode != 200)
        {
            throw new InvalidOperationException("app transport probe failed: " + response.Error);
        }

        return header;
    }

    public static async Task<byte[]> ListAsync(string serverUrl)
    {
        var response = await new HttpWebTransport().SendAsync(new WebRequestMessage("POST", serverUrl + "/lunetra.php", "komut=urunlistesinial"u8.ToArray(),
            "application/x-www-form-urlencoded", []), CancellationToken.None);
        return response.Body;
    }
}
