/*
 * Tests what happens to web requests and mail while the local server is still starting. ServerGate
 * holds requests under the server's address until Open or Fail is called, apart from pictures it
 * can answer from a folder, and DeferredMailSender holds mail until Use hands it a sender or null.
 * Recording and Sender take the place of the network and note what reaches them, so a test can
 * tell held, forwarded and refused items apart.
 */
using System.Collections.Concurrent;
using Lunetra.App.platform.Mail;
using Lunetra.Desktop.Hosting;
using Lunetra.Desktop.Platform;
using Lunetra.Engine.Web;
using Lunetra.Mail;

namespace Lunetra.Window.Tests.Desktop;

public class ServerGateTests
{
    /// <summary>
    /// Nothing is contacted here, since Recording answers. The ending slash lets tests append
    /// relative paths.
    /// </summary>
    private const string Root = "http://127.0.0.1:5999/";

    /// <summary>
    /// Its body [1] differs from the picture files' [7, 7], so the body alone tells which side
    /// answered.
    /// </summary>
    private sealed class Recording : IWebTransport
    {
        public ConcurrentQueue<string> Sent { get; } = new();

        public Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
        {
            Sent.Enqueue(request.Url);
            return Task.FromResult(new WebResponse(200, [1], null));
        }
    }

    private static WebRequestMessage Get(string url) => new("GET", url, null, null, []);

    [Fact]
    public async Task Requests_to_the_starting_server_wait_until_it_listens_and_others_pass_at_once()
    {
        var inner = new Recording();
        var gate = new ServerGate(inner, Root);

        // Not awaited here, because it cannot finish before Open is called.
        var list = gate.SendAsync(Get(Root + "lunetra.php"), CancellationToken.None);
        var elsewhere = await gate.SendAsync(Get("https://example.org/x.png"), CancellationToken.None);
        // Gives a request that wrongly slipped through time to show up before the checks.
        await Task.Delay(50);

        Assert.Equal(200, elsewhere.StatusCode);
        Assert.False(list.IsCompleted);
        Assert.Equal(["https://example.org/x.png"], inner.Sent);

        gate.Open();
        Assert.Equal(200, (await list.WaitAsync(TimeSpan.FromSeconds(5))).StatusCode);
        Assert.Equal(200, (await gate.SendAsync(Get(Root + "velmora/img/a.jpg"), CancellationToken.None)).StatusCode);
        // The outside request, the one released by Open and the one sent afterwards.
        Assert.Equal(3, inner.Sent.Count);
    }

    /// <summary>
    /// Only an existing file in one of the two picture folders is answered early, its name
    /// unescaped first: "101%20a.jpg" finds "101 a.jpg". A missing file, an escaped or plain "..",
    /// another folder or a query string makes the request wait for the server like any other.
    /// </summary>
    [Theory]
    [InlineData("velmora/img/reklamlar/giris.jpg", true)]
    [InlineData("velmora/img/urunler/101%20a.jpg", true)]
    [InlineData("velmora/img/urunler/yok.jpg", false)]
    [InlineData("velmora/img/urunler/..%2F..%2Fowner-secrets.json", false)]
    [InlineData("velmora/img/urunler/%2E%2E", false)]
    [InlineData("velmora/img/../owner-secrets.json", false)]
    [InlineData("velmora/img/digerleri/giris.jpg", false)]
    [InlineData("velmora/img/reklamlar/giris.jpg?v=2", false)]
    [InlineData("owner-secrets.json", false)]
    public async Task While_the_server_starts_a_picture_already_in_its_folder_is_answered_from_there_and_nothing_else(string path, bool fromFolder)
    {
        var dir = Directory.CreateTempSubdirectory("lunetra-gate-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "reklamlar"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "urunler"));
            File.WriteAllBytes(Path.Combine(dir.FullName, "reklamlar", "giris.jpg"), [7, 7]);
            File.WriteAllBytes(Path.Combine(dir.FullName, "urunler", "101 a.jpg"), [7, 7]);
            File.WriteAllText(Path.Combine(dir.FullName, "owner-secrets.json"), "{}");
            var inner = new Recording();
            var gate = new ServerGate(inner, Root, dir.FullName);

            var answer = gate.SendAsync(Get(Root + path), CancellationToken.None);
            await Task.Delay(50);
            // The gate is still closed, so a finished task can only have been answered from the
            // folder.
            Assert.Equal(fromFolder, answer.IsCompleted);
            if (fromFolder)
            {
                Assert.Equal([7, 7], (await answer).Body);
                Assert.Empty(inner.Sent);
            }
            else
            {
                gate.Open();
                Assert.Equal([1], (await answer.WaitAsync(TimeSpan.FromSeconds(5))).Body);
                // The held request goes out with its address unchanged, escapes included.
                Assert.Equal([Root + path], inner.Sent);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task A_server_that_could_not_start_answers_its_waiting_and_later_requests_as_unreachable_without_sending()
    {
        var inner = new Recording();
        var gate = new ServerGate(inner, Root);
        var waiting = gate.SendAsync(Get(Root + "lunetra.php"), CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        var givenUp = gate.SendAsync(Get(Root + "lunetra.php"), cancel.Token);
        // Cancelled before Fail, so this request ends through its own token and carries a
        // different error from the others.
        await cancel.CancelAsync();

        gate.Fail();

        // One request was waiting when the start failed and the other comes later; both get a
        // response with status 0 and an error text, not an exception.
        foreach (var r in new[] { await waiting, await gate.SendAsync(Get(Root + "lunetra.php"), CancellationToken.None) })
        {
            Assert.Equal(0, r.StatusCode);
            Assert.False(string.IsNullOrEmpty(r.Error));
        }
        Assert.Equal("Request aborted", (await givenUp).Error);
        Assert.Empty(inner.Sent);
    }

    /// <summary>
    /// Reports the outcome inside TrySend, before it returns, so no callback is left pending.
    /// </summary>
    private sealed class Sender : IMailSender
    {
        public ConcurrentQueue<string> To { get; } = new();

        public bool TrySend(string to, string subject, string body, Action<MailOutcome>? onDone = null)
        {
            To.Enqueue(to);
            onDone?.Invoke(MailOutcome.Sent);
            return true;
        }
    }

    [Fact]
    public async Task Mail_handed_over_before_the_server_started_goes_once_its_account_is_known()
    {
        var posted = new ConcurrentQueue<Action>();
        var mail = new DeferredMailSender(posted.Enqueue);
        var outcome = new TaskCompletionSource<MailOutcome>();

        // An unusable address is refused at once and not queued. True on the next line means only
        // that the mail was accepted; its outcome comes later through the callback.
        Assert.False(mail.TrySend("not an address", "s", "b"));
        Assert.True(mail.TrySend("ayse@example.org", "Kod", "123456", o => outcome.TrySetResult(o)));
        var sender = new Sender();
        mail.Use(sender);

        // The actions in posted are never run in this test, so the outcome has to arrive without
        // them.
        Assert.Equal(MailOutcome.Sent, await outcome.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.True(mail.TrySend("derya@example.org", "Kod", "654321"));
        // The waiting mail goes first, and the refused address never turns up.
        Assert.Equal(["ayse@example.org", "derya@example.org"], sender.To);
    }

    [Fact]
    public async Task Mail_waiting_for_a_server_that_could_not_start_reports_a_failed_connection_on_the_main_thread()
    {
        var posted = new ConcurrentQueue<Action>();
        var mail = new DeferredMailSender(posted.Enqueue);
        MailOutcome? outcome = null;
        Assert.True(mail.TrySend("ayse@example.org", "Kod", "123456", o => outcome = o));

        // Null means that no sender will come, so the waiting mail has to be reported as failed.
        mail.Use(null);
        // Waits up to 100 × 10 ms, about a second, for the report to be posted; if none comes,
        // TryDequeue below fails the test.
        for (var i = 0; i < 100 && posted.IsEmpty; i++)
        {
            await Task.Delay(10);
        }

        // Still null although the report is posted: the callback may run only when the main thread
        // takes the action, which onMain() does here.
        Assert.Null(outcome);
        Assert.True(posted.TryDequeue(out var onMain));
        onMain();
        Assert.Equal(MailOutcome.ConnectFailed, outcome);
    }
}
