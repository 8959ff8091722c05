using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Lunetra.App.app;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Ui;
using Lunetra.Engine.Web;

namespace Lunetra.App.Tests.app;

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

internal static class ShellScene
{
    /// <summary>
    /// Gives every scene reference that no screen file has set yet a stand-in, so the shell's operations can
    /// be tested before the rest of the scene exists. Once the scene is complete this does nothing (the whole
    /// scene check proves that).
    /// </summary>
    public static void FillMissing(serverdeneme c)
    {
        var spare = new GameObject("yedek_nesneler", Lunetra.Engine.Runtime.Player.Current.Root);
        foreach (var f in typeof(serverdeneme).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.GetValue(c) is not null)
            {
                continue;
            }
            var o = new GameObject(f.Name, spare);
            object? value = f.FieldType == typeof(GameObject) ? o
                : f.FieldType == typeof(Label) ? o.AddComponent<Label>()
                : f.FieldType == typeof(Image) ? o.AddComponent<Image>()
                : f.FieldType == typeof(InputField) ? o.AddComponent<InputField>()
                : f.FieldType == typeof(Toggle) ? o.AddComponent<Toggle>()
                : null;
            if (value is not null)
            {
                f.SetValue(c, value);
            }
        }
    }
}
