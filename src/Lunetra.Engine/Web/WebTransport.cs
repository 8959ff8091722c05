namespace Lunetra.Engine.Web;

public sealed record WebRequestMessage(
    string Method,
    string Url,
    byte[]? Body,
    string? ContentType,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    long MaxBodyBytes = WebRequestMessage.DefaultMaxBodyBytes,
    bool AcceptCompressed = true)
{
    /// <summary>Lists and other command answers: the size limit after decoding.</summary>
    public const long DefaultMaxBodyBytes = 32L * 1024 * 1024;

    /// <summary>Pictures: the size limit of one picture file.</summary>
    public const long PictureMaxBodyBytes = 8L * 1024 * 1024;
}

/// <summary>
/// What came back: status 0 with an error text when nothing arrived. Refused marks a body the transport would
/// not take (past its size limit, or in an encoding it did not ask for). Headers: the validators the caller may
/// keep (ETag).
/// </summary>
public sealed record WebResponse(long StatusCode, byte[] Body, string? Error, bool Refused = false, IReadOnlyDictionary<string, string>? Headers = null);

/// <summary>Carries requests over the network; runs off the main thread.</summary>
public interface IWebTransport
{
    Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken);
}
