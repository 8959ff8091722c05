using System.Collections.Concurrent;
using System.Text;
using Lunetra.Engine.Web;
using Lunetra.Protocol;
using Microsoft.AspNetCore.WebUtilities;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// A transport that plays the order server in memory: each list answers its body with a version and 304 to a
/// request that names that version; other commands answer a fixed text ("1" unless set). While Down, every
/// request fails as a refused connection does. Pictures are not served.
/// </summary>
internal sealed class ListTransport : IWebTransport
{
    private readonly ConcurrentDictionary<string, (string Body, string Version)> _lists = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _answers = new(StringComparer.Ordinal);

    public volatile bool Down;

    /// <summary>The komut of every form post that reached the "server", in order.</summary>
    public ConcurrentQueue<string> Commands { get; } = new();

    /// <summary>The fields of every form post that reached the "server", in order.</summary>
    public ConcurrentQueue<IReadOnlyDictionary<string, string>> Forms { get; } = new();

    public void List(string komut, string body, string version) => _lists[komut] = (body, "\"" + version + "\"");

    public void Answer(string komut, string body) => _answers[komut] = body;

    /// <summary>Holds the answers to this command back until the task completes.</summary>
    public void Hold(string komut, Task gate) => _gates[komut] = gate;

    private readonly ConcurrentDictionary<string, Task> _gates = new(StringComparer.Ordinal);

    // A held request is answered as the "server" stands once it is let go.
    public async Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
    {
        if (_gates.TryGetValue(FormOf(request)?.GetValueOrDefault(FormFields.Command, "") ?? "", out var gate))
        {
            await gate.ConfigureAwait(false);
        }
        return Answer(request);
    }

    private static Dictionary<string, string>? FormOf(WebRequestMessage request) => request.Body is null ? null
        : QueryHelpers.ParseQuery(Encoding.UTF8.GetString(request.Body)).ToDictionary(kv => kv.Key, kv => kv.Value.ToString(), StringComparer.Ordinal);

    private WebResponse Answer(WebRequestMessage request)
    {
        if (Down || FormOf(request) is not { } form)
        {
            return new WebResponse(0, [], "Connection refused");
        }
        var komut = form.GetValueOrDefault(FormFields.Command, "");
        Commands.Enqueue(komut);
        Forms.Enqueue(form);
        if (_lists.TryGetValue(komut, out var list))
        {
            var asked = request.Headers.FirstOrDefault(h => h.Key == "If-None-Match").Value;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["ETag"] = list.Version };
            return asked == list.Version
                ? new WebResponse(304, [], null, Headers: headers)
                : new WebResponse(200, Encoding.UTF8.GetBytes(list.Body), null, Headers: headers);
        }
        return new WebResponse(200, Encoding.UTF8.GetBytes(_answers.GetValueOrDefault(komut, "1")), null);
    }
}
