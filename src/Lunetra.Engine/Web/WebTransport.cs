namespace Lunetra.Engine.Web;

public sealed record WebRequestMessage(
    string Method,
    string Url,
    byte[]? Body,
    string? ContentType,
    IReadOnlyList<KeyValuePair<string, string>> Headers);

/// <summary>What came back: status 0 with an error text when nothing arrived. Headers: the validators the caller may keep (ETag).</summary>
public sealed record WebResponse(long StatusCode, byte[] Body, string? Error, IReadOnlyDictionary<string, string>? Headers = null);

/// <summary>Carries requests over the network; runs off the main thread.</summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken);
}
