using System.Text;
using Lunetra.Engine.Graphics;
using Lunetra.Engine.Runtime;

namespace Lunetra.Engine.Web;

public enum WebResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}

/// <summary>
/// One HTTP request, yieldable from a routine: the routine resumes in the first frame after it finished.
/// The transfer runs in the background; its result is handed to the main thread between frames.
/// </summary>
public sealed class WebRequest : IYieldInstruction
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly bool _wantTexture;
    private readonly string _method;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly CancellationTokenSource _abort = new();
    private bool _sent;

    private readonly long _maxPixels = PictureScaling.Unlimited;

    private WebRequest(string method, string url, byte[]? body, string? contentType, bool wantTexture, long maxPixels = PictureScaling.Unlimited)
    {
        _maxPixels = maxPixels;
        _method = method;
        Url = url;
        _body = body;
        _contentType = contentType;
        _wantTexture = wantTexture;
    }

    public string Url { get; }

    public static WebRequest Post(string url, WebForm form) =>
        new("POST", url, form.Encode(), "application/x-www-form-urlencoded", false);

    /// <summary>A POST whose body is the given bytes as they are (a picture upload).</summary>
    public static WebRequest PostBytes(string url, byte[] body, string contentType)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new("POST", url, body, contentType, false);
    }

    private long? _maxBodyBytes;

    /// <summary>
    /// Past this many bytes after decoding the request fails as a transfer failure does (Refused is set): by
    /// default text answers (lists and commands) 32 MB, pictures 8 MB. A caller that knows its answer is short
    /// sets a lower limit before <see cref="Send"/>; it cannot be raised past the default.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes ?? DefaultLimit;
        set
        {
            if (_sent)
            {
                throw new InvalidOperationException("The request has been sent.");
            }
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxBodyBytes = Math.Min(value, DefaultLimit);
        }
    }

    private long DefaultLimit => _wantTexture ? WebRequestMessage.PictureMaxBodyBytes : WebRequestMessage.DefaultMaxBodyBytes;

    /// <summary>True when the body was refused for its size or its encoding (already logged).</summary>
    public bool Refused { get; private set; }

    public static WebRequest Get(string url) => new("GET", url, null, null, false);

    /// <summary>
    /// A GET whose body is decoded into a texture when it arrives, off the main thread, to at most maxPixels
    /// pixels (the slot it is drawn in decides; the downloaded bytes stay as they came).
    /// </summary>
    public static WebRequest GetTexture(string url, long maxPixels = PictureScaling.Unlimited) => new("GET", url, null, null, true, maxPixels);

    public void SetRequestHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>
    /// A request the server holds open until it has news (a long poll). It does not count as background work
    /// in flight, so hosts that settle between steps do not wait for it; its result still reaches the main
    /// thread between frames. Set before <see cref="Send"/>.
    /// </summary>
    public bool LongPoll { get; set; }

    /// <summary>Gives up the transfer; the request then finishes as a connection error ("Request aborted").</summary>
    public void Abort() => _abort.Cancel();

    public bool IsDone { get; private set; }

    public bool KeepWaiting => !IsDone;

    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>Empty on success; otherwise what went wrong.</summary>
    public string Error { get; private set; } = "";

    public long ResponseCode { get; private set; }

    private IReadOnlyDictionary<string, string>? _responseHeaders;

    /// <summary>A header of the answer that the transport passes on (ETag), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders?.GetValueOrDefault(name);

    public byte[] Data { get; private set; } = [];

    /// <summary>The body as UTF-8 text (empty when nothing arrived); a leading byte-order mark is not part of it.</summary>
    public string Text => Encoding.UTF8.GetString(Data.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Data.AsSpan(Encoding.UTF8.Preamble.Length) : Data);

    /// <summary>For texture requests: the decoded picture, or null when it did not decode.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>Starts the transfer; yield the returned request to wait for it.</summary>
    public WebRequest Send()
    {
        if (_sent)
        {
            return this;
        }
        _sent = true;
        var player = Player.Current;
        var message = new WebRequestMessage(_method, Url, _body, _contentType, _headers.ToArray(), MaxBodyBytes, AcceptCompressed: !_wantTexture);
        if (!LongPoll)
        {
            player.BeginBackground();
        }
        _ = RunAsync(player, message);
        return this;
    }

    private async Task RunAsync(Player player, WebRequestMessage message)
    {
        WebResponse response;
        DecodedImage? decoded = null;
        try
        {
            response = await player.Transport.SendAsync(message, _abort.Token).ConfigureAwait(false);
            if (_wantTexture && response.Error is null)
            {
                await Texture2D.DecodeGate.WaitAsync().ConfigureAwait(false);
                try
                {
                    decoded = Texture2D.DecodeChecked(response.Body, _maxPixels);
                }
                finally
                {
                    Texture2D.DecodeGate.Release();
                }
            }
        }
        catch (Exception e)
        {
            response = new WebResponse(0, [], e.Message);
        }
        if (LongPoll)
        {
            player.Post(() => Complete(player, response, decoded));
        }
        else
        {
            player.EndBackground(() => Complete(player, response, decoded));
        }
    }

    private void Complete(Player player, WebResponse response, DecodedImage? decoded)
    {
        ResponseCode = response.StatusCode;
        if (response.Refused)
        {
            Refused = true;
            player.Platform.Log(response.Error + ": " + Url);
        }
        Data = response.Body;
        _responseHeaders = response.Headers;
        if (response.Error is not null)
        {
            Error = response.Error;
            Result = response.StatusCode == 0 ? WebResult.ConnectionError : WebResult.ProtocolError;
        }
        else if (_wantTexture && decoded is null)
        {
            Error = "Picture could not be decoded";
            Result = WebResult.DataProcessingError;
        }
        else
        {
            Result = WebResult.Success;
        }
        if (decoded is not null)
        {
            var t = new Texture2D(1, 1);
            t.SetPixels(decoded, response.Body, _maxPixels);
            Texture = t;
        }
        IsDone = true;
    }
}
