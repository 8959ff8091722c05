using Lunetra.App.server;

namespace Lunetra.App.catalogue.Management;

/// <summary>The owner's catalogue requests: commands and picture uploads with her key and her device's name.</summary>
public static class OwnerRequests
{
    public static WebRequest Command(string url, string command, params (string, string)[] fields) =>
        Named(sunucu.sahip_adrese(url, command, fields));

    /// <summary>A picture upload to one of the catalogue's picture folders, the body its bytes.</summary>
    public static WebRequest Upload(string imageHost, string folder, string name, byte[] bytes, string contentType) =>
        Post(imageHost + "resim-yukle?klasor=" + Uri.EscapeDataString(folder) + "&ad=" + Uri.EscapeDataString(name), bytes, contentType);

    /// <summary>An owner's POST of raw bytes to one of the server's own endpoints.</summary>
    public static WebRequest Post(string url, byte[] bytes, string contentType)
    {
        var request = WebRequest.PostBytes(url, bytes, contentType);
        // Like sahip_adrese: a device without a key sends no header rather than an empty credential.
        if (sunucu.sahip_anahtari.Length > 0)
        {
            request.SetRequestHeader("Authorization", "Bearer " + sunucu.sahip_anahtari);
        }
        return Named(request);
    }

    private static WebRequest Named(WebRequest request)
    {
        request.SetRequestHeader(OwnerDevice.Header, SystemInfo.DeviceUniqueIdentifier);
        return request;
    }

    public static string Answer(WebRequest request) => request.Result == WebResult.Success ? sunucu.cevap(request) : "";

    // A refused picture answers 400 with its reason, a body too large 413: both are answers, not lost connections.
    public static string UploadAnswer(WebRequest request) => request.ResponseCode switch
    {
        400 => sunucu.cevap(request),
        413 => "0@resim@dosya 8 MB'tan büyük",
        _ => Answer(request),
    };

    /// <summary>The reason of a message that names its field ("Resim: çok büyük" → "çok büyük").</summary>
    public static string Reason(string message) =>
        message.Contains(": ", StringComparison.Ordinal) ? message[(message.IndexOf(": ", StringComparison.Ordinal) + 2)..] : message;
}
