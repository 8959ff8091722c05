using System.Collections.Concurrent;
using System.Text;
using Lunetra.Engine.Web;

namespace Lunetra.App.Tests.Support;

/// <summary>
/// A transport that records every request and answers each with an empty 200; a gated one holds every
/// answer back until <see cref="Release"/>.
/// </summary>
internal sealed class RecordingTransport(bool gated = false) : IWebTransport
{
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public ConcurrentQueue<WebRequestMessage> Requests { get; } = new();

    public void Release() => _gate.TrySetResult();

    /// <summary>The komut field of every form post, in the order the requests were sent.</summary>
    public IEnumerable<string> Commands => Requests
        .Where(r => r.Body is not null)
        .Select(r => Encoding.UTF8.GetString(r.Body!).Split('&').FirstOrDefault(p => p.StartsWith("komut=", StringComparison.Ordinal)) ?? "")
        .Select(p => Uri.UnescapeDataString(p.Replace("komut=", "", StringComparison.Ordinal)));

    public Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
    {
        Requests.Enqueue(request);
        return gated ? AnswerLater() : Task.FromResult(new WebResponse(200, [], null));
    }

    private async Task<WebResponse> AnswerLater()
    {
        await _gate.Task.ConfigureAwait(false);
        return new WebResponse(200, [], null);
    }
}
