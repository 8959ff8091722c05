/*
 * Tests web requests as a routine sees them: yielded, resumed in a frame, and ending in a result,
 * an error or a refusal. The timing tests use HeldTransport, which answers when the test says so.
 * The others go through Fetch and the host's default transport, against TinyServer for ordinary
 * answers or FetchFrom for raw bodies that may be huge, endless or oddly encoded. Zeros and Bytes
 * write those bodies, if need be through an encoder around the socket stream. Both servers listen
 * on loopback ports picked by the system.
 */
using System.Collections;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Lunetra.Engine.Scene;
using Lunetra.Engine.Tests.Support;
using Lunetra.Engine.Web;
using WebRequest = Lunetra.Engine.Web.WebRequest;
using WebResponse = Lunetra.Engine.Web.WebResponse;

namespace Lunetra.Engine.Tests.Web;

public sealed class WebRequestTests
{
    /// <summary>A transport whose answers the test hands over when it likes.</summary>
    private sealed class HeldTransport : IWebTransport
    {
        /// <summary>
        /// One entry per request, in the order of sending. The token is kept so that a test can see
        /// an abort; this transport does not react to it.
        /// </summary>
        public List<(WebRequestMessage Request, TaskCompletionSource<WebResponse> Answer, CancellationToken Token)> Calls { get; } = [];

        public Task<WebResponse> SendAsync(WebRequestMessage request, CancellationToken cancellationToken)
        {
            // Makes continuations run apart from the test's SetResult call instead of inside it,
            // much as they would after a real transfer.
            var tcs = new TaskCompletionSource<WebResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            Calls.Add((request, tcs, cancellationToken));
            return tcs.Task;
        }
    }

    /// <summary>
    /// Adds nothing to Behaviour; it gives the tests a component on which to start routines.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    [Fact]
    public async Task A_long_poll_is_not_waited_for_by_settling_hosts_yet_resumes_its_routine_and_can_be_aborted()
    {
        var transport = new HeldTransport();
        var host = Kit.Host(transport);
        var runner = new GameObject("r", host.Player.Root).AddComponent<Runner>();
        var answers = new List<string>();
        var requests = new List<WebRequest>();
        IEnumerator Routine()
        {
            // Two rounds: the first is answered, and the resumed routine then sends the second,
            // which stays open to be aborted.
            for (var k = 0; k < 2; k++)
            {
                var req = WebRequest.Get("http://127.0.0.1:1/bekle");
                req.LongPoll = true;
                requests.Add(req);
                yield return req.Send();
                answers.Add(req.Result + " " + req.Text + req.Error);
            }
        }
        runner.StartCoroutine(Routine());
        host.Frame();
        // A long poll is left out of the in-flight count, whereas the plain request in the next
        // test counts as 1.
        Assert.Equal(0, host.Player.InFlight);
        // A host that settles between steps does not sit out the server's wait.
        await host.SettleAsync(timeoutSeconds: 1);

        transport.Calls[0].Answer.SetResult(new WebResponse(200, Encoding.UTF8.GetBytes("42"), null));
        // The completion arrives from outside the frame loop. Waiting until it is posted makes
        // sure that the next Frame finds it, and the five-second limit turns a lost completion
        // into a failure instead of a hang.
        await host.Player.WaitForPostedAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        host.Frame();
        // Error is empty on success, so the entry is the result, a space and the body.
        Assert.Equal(["Success 42"], answers);

        // Aborting cancels the transfer (the real transport then reports "Request aborted").
        var token = transport.Calls[1].Token;
        Assert.False(token.IsCancellationRequested);
        requests[1].Abort();
        Assert.True(token.IsCancellationRequested);
    }

    [Fact]
    public async Task A_yielded_request_resumes_its_routine_in_the_first_frame_after_it_finished()
    {
        var transport = new HeldTransport();
        var host = Kit.Host(transport);
        var runner = new GameObject("r", host.Player.Root).AddComponent<Runner>();
        long resumedAt = -1;
        string body = "";
        IEnumerator Routine()
        {
            var req = WebRequest.Get("http://127.0.0.1:1/liste");
            yield return req.Send();
            resumedAt = host.Player.FrameCount;
            body = req.Text;
        }
        runner.StartCoroutine(Routine());
        host.Frame(5);
        // Five frames without an answer must leave the routine suspended, so the start value is
        // still there.
        Assert.Equal(-1, resumedAt);
        Assert.Equal(1, host.Player.InFlight);

        transport.Calls[0].Answer.SetResult(new WebResponse(200, Encoding.UTF8.GetBytes("ürün|12,50"), null));
        await host.Player.WaitForPostedAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5));
        // Taken after the completion was posted but before a frame ran: the routine must resume in
        // exactly the next frame, neither inside the completion nor one frame late.
        var finishedBefore = host.Player.FrameCount;
        host.Frame();
        Assert.Equal(finishedBefore + 1, resumedAt);
        Assert.Equal("ürün|12,50", body);
        Assert.Equal(0, host.Player.InFlight);
    }

    [Fact]
    public async Task RunUntil_waits_for_real_transfers_without_running_game_time_ahead_and_names_what_timed_out()
    {
        var transport = new HeldTransport();
        var host = Kit.Host(transport);
        var runner = new GameObject("r", host.Player.Root).AddComponent<Runner>();
        var done = false;
        IEnumerator Routine()
        {
            yield return WebRequest.Get("http://127.0.0.1:1/a").Send();
            done = true;
        }
        runner.StartCoroutine(Routine());
        // The answer comes after 50 ms of real time. A host that kept running frames while it
        // waited would go far past the 3 allowed below; it has to wait for the transfer instead.
        _ = Task.Run(async () =>
        {
            await Task.Delay(50);
            transport.Calls[0].Answer.SetResult(new WebResponse(200, [], null));
        });
        await host.RunUntilAsync(() => done, timeoutSeconds: 5);
        Assert.True(host.Player.FrameCount <= 3);

        runner.StartCoroutine(Routine());
        // done is still true from the first run; without the reset the condition would hold at
        // once and nothing would time out. The second request gets no answer, and the message must
        // name the condition.
        done = false;
        var e = await Assert.ThrowsAsync<TimeoutException>(() => host.RunUntilAsync(() => done, timeoutSeconds: 0.2f));
        Assert.Contains("done", e.Message, StringComparison.Ordinal);
    }

    /// <summary>A tiny HTTP/1.1 server on a loopback port chosen by the system; one canned answer per path.</summary>
    private sealed class TinyServer : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Url reads the real number, which is known once
        /// Start has run.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;

        /// <summary>
        /// answer receives the method, the path and the request body. It runs on the server's task,
        /// for one request at a time.
        /// </summary>
        public TinyServer(Func<string, string, byte[], (int Status, byte[] Body)> answer)
        {
            _listener.Start();
            _loop = Task.Run(() => LoopAsync(answer));
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

        private async Task LoopAsync(Func<string, string, byte[], (int, byte[])> answer)
        {
            // Serves one connection after another with one request on each, which matches the
            // Connection: close it sends. Cancelling _stop ends a pending accept and with it the
            // loop.
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                using (client)
                {
                    var stream = client.GetStream();
                    var head = await ReadHeadAsync(stream);
                    var lines = head.Split("\r\n");
                    var parts = lines[0].Split(' ');
                    // Split(':', 2) keeps a value that contains a colon whole, such as a host with
                    // its port. Lines without a colon drop out, and without a Content-Length
                    // header the length is 0, so a plain GET reads no body.
                    var length = lines.Select(l => l.Split(':', 2)).Where(kv => kv.Length == 2 && kv[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        .Select(kv => int.Parse(kv[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
                    var body = new byte[length];
                    await stream.ReadExactlyAsync(body);
                    var (status, reply) = answer(parts[0], parts[1], body);
                    var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {reply.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(header);
                    await stream.WriteAsync(reply);
                }
            }
        }

        /// <summary>
        /// Reads one byte at a time up to the blank line, so that no byte of the body is taken
        /// before ReadExactlyAsync asks for it. If the client closes early, what has arrived so far
        /// is returned.
        /// </summary>
        private static async Task<string> ReadHeadAsync(NetworkStream s)
        {
            var buf = new List<byte>();
            var one = new byte[1];
            while (!(buf.Count >= 4 && buf[^4] == '\r' && buf[^3] == '\n' && buf[^2] == '\r' && buf[^1] == '\n'))
            {
                if (await s.ReadAsync(one) == 0)
                {
                    break;
                }
                buf.Add(one[0]);
            }
            return Encoding.ASCII.GetString([.. buf]);
        }

        public async ValueTask DisposeAsync()
        {
            // Cancels first, so that a waiting accept ends by cancellation, then stops the
            // listener and waits for the loop, so that the server task does not outlive the test.
            // A SocketException from the closing listener counts as part of shutting down.
            await _stop.CancelAsync();
            _listener.Stop();
            try
            {
                await _loop;
            }
            catch (SocketException)
            {
            }
        }
    }

    /// <summary>
    /// Runs one request to its end on a new host and returns it, whether it succeeded or failed.
    /// make is called inside the routine, and the wait condition reads req.IsDone, so the routine
    /// must have reached its yield by the time the condition is first evaluated.
    /// </summary>
    private static async Task<WebRequest> Fetch(Func<WebRequest> make)
    {
        var host = Kit.Host();
        var runner = new GameObject("r", host.Player.Root).AddComponent<Runner>();
        WebRequest? req = null;
        IEnumerator Routine()
        {
            req = make();
            yield return req.Send();
        }
        runner.StartCoroutine(Routine());
        await host.RunUntilAsync(() => req!.IsDone, 10);
        return req!;
    }

    [Fact]
    public async Task Form_posts_and_gets_reach_a_real_server_with_their_results_and_errors()
    {
        string? posted = null;
        await using var server = new TinyServer((method, path, body) =>
        {
            if (method == "POST")
            {
                posted = Encoding.UTF8.GetString(body);
                return (200, Encoding.UTF8.GetBytes("1"));
            }
            // One path gives a valid PNG, one gives status 200 with three bytes that are no
            // picture, and the rest give an empty 404.
            return path == "/resim.png" ? (200, TinyPng(3, 2)) : path == "/bozuk.png" ? (200, [1, 2, 3]) : (404, []);
        });

        var form = new WebForm();
        form.AddField("komut", "siparisekle");
        form.AddField("isim", "Şule & Çağrı");
        var post = await Fetch(() => WebRequest.Post(server.Url + "/", form));
        Assert.Equal(("1", WebResult.Success, "", 200L), (post.Text, post.Result, post.Error, post.ResponseCode));
        // Fields keep the order in which they were added and are percent-encoded as UTF-8. A space
        // becomes %20, and the & inside the name becomes %26, so that it cannot start a new field.
        Assert.Equal("komut=siparisekle&isim=%C5%9Eule%20%26%20%C3%87a%C4%9Fr%C4%B1", posted);

        var texture = await Fetch(() => WebRequest.GetTexture(server.Url + "/resim.png"));
        Assert.Equal(WebResult.Success, texture.Result);
        Assert.Equal((3, 2), (texture.Texture!.Width, texture.Texture.Height));

        var broken = await Fetch(() => WebRequest.GetTexture(server.Url + "/bozuk.png"));
        // The transfer itself worked and decoding failed, so this is neither a connection error
        // nor a protocol error.
        Assert.Equal(WebResult.DataProcessingError, broken.Result);
        Assert.Null(broken.Texture);

        var missing = await Fetch(() => WebRequest.Get(server.Url + "/yok"));
        Assert.Equal((WebResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
        Assert.NotEqual("", missing.Error);
    }

    /// <summary>
    /// Plain http is refused for an outside host, although the other tests use it on loopback. The
    /// ftp scheme fails even on loopback, and text that is no URL fails with the same message. A
    /// refused request still counts as done, so Fetch returns it.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/liste", "Plain http")]
    [InlineData("ftp://127.0.0.1/x", "Invalid URL")]
    [InlineData("bir adres değil", "Invalid URL")]
    public async Task Unsafe_or_malformed_addresses_are_refused_before_anything_is_sent(string url, string error)
    {
        var req = await Fetch(() => WebRequest.Get(url));
        Assert.Equal(WebResult.ConnectionError, req.Result);
        Assert.StartsWith(error, req.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_closed_port_gives_a_connection_error_with_its_text()
    {
        // Binding a port and releasing it again gives a number on which most likely nothing
        // listens, so the connection is turned down.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var req = await Fetch(() => WebRequest.Get($"http://127.0.0.1:{port}/"));
        Assert.Equal((WebResult.ConnectionError, 0L), (req.Result, req.ResponseCode));
        Assert.NotEqual("", req.Error);
        Assert.Equal("", req.Text);
    }

    /// <summary>
    /// One connection, answered with the given head and then whatever the body writer sends (it may never stop:
    /// the client closing the connection ends it).
    /// </summary>
    private static async Task<WebRequest> FetchFrom(string head, Func<Stream, Task> body, Func<string, WebRequest> make)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var seen = new List<byte>();
            var one = new byte[1];
            while (!(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n') && await stream.ReadAsync(one) > 0)
            {
                seen.Add(one[0]);
            }
            var text = Encoding.ASCII.GetString([.. seen]);
            var length = text.Split("\r\n").Select(l => l.Split(':', 2)).Where(kv => kv[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                .Select(kv => int.Parse(kv[1].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            // Takes in the request body, such as the form that Command posts, before answering:
            // closing a socket with unread input can reset the connection and lose the answer.
            await stream.ReadExactlyAsync(new byte[length]);
            try
            {
                // head is empty or holds whole header lines, each with its own line end. No
                // Content-Length is sent, so the body lasts until the connection closes, which is
                // what allows an endless one.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n" + head + "Connection: close\r\n\r\n"));
                await body(stream);
            }
            catch (IOException)
            {
                // The client gave up on the body, which is what an endless one must make it do.
            }
        });
        try
        {
            return await Fetch(() => make(url));
        }
        finally
        {
            // Runs after a failure too. Waiting for serve also proves that the client hung up on
            // an endless body: if it kept reading, this would throw after ten seconds.
            listener.Stop();
            await serve.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Writes zeros in 64 KB blocks. A negative count goes on until a write fails; any other count
    /// is rounded up to whole blocks, so 9 MB is 144 of them.
    /// </summary>
    private static Func<Stream, Task> Zeros(long count, Func<Stream, Stream>? encode = null) => async stream =>
    {
        var target = encode is null ? stream : encode(stream);
        var block = new byte[64 * 1024];
        for (long sent = 0; count < 0 || sent < count; sent += block.Length)
        {
            await target.WriteAsync(block);
        }
        // Disposing an encoder writes its last bytes. Without one, target is the network stream
        // itself, and closing it ends the body.
        await target.DisposeAsync();
    };

    /// <summary>
    /// Sends data once, and disposes the target so that even a one-byte body becomes a complete
    /// compressed stream.
    /// </summary>
    private static Func<Stream, Task> Bytes(byte[] data, Func<Stream, Stream>? encode = null) => async stream =>
    {
        var target = encode is null ? stream : encode(stream);
        await target.WriteAsync(data);
        await target.DisposeAsync();
    };

    /// <summary>
    /// leaveOpen lets the encoder finish without closing the socket stream beneath it; FetchFrom
    /// closes that along with its client. Brotli does the same.
    /// </summary>
    private static Stream Gzip(Stream s) => new GZipStream(s, CompressionLevel.Fastest, leaveOpen: true);

    private static Stream Brotli(Stream s) => new BrotliStream(s, CompressionLevel.Fastest, leaveOpen: true);

    /// <summary>
    /// Stands for a list request in the body tests, as GetTexture does for a picture; the two have
    /// different limits and accepted encodings.
    /// </summary>
    private static WebRequest Command(string url)
    {
        var form = new WebForm();
        form.AddField("komut", "urunlistesinial");
        return WebRequest.Post(url, form);
    }

    /// <summary>
    /// Columns are a label for the failure message, extra header lines, the body writer and whether
    /// a picture is asked for. The sizes lie past the limits: 40 MB for a list, where the test
    /// below gets nearly 32 MB through, and 9 MB for a picture. The deflate list and the gzip
    /// picture are small and well formed, so the encoding alone must get them refused.
    /// </summary>
    public static TheoryData<string, string, Func<Stream, Task>, bool> HostileBodies => new()
    {
        // A small gzip bomb: 40 MB of zeros in about 40 KB on the wire.
        { "list gzip bomb", "Content-Encoding: gzip\r\n", Zeros(40L * 1024 * 1024, Gzip), false },
        { "list brotli bomb", "Content-Encoding: br\r\n", Zeros(40L * 1024 * 1024, Brotli), false },
        { "endless list", "", Zeros(-1), false },
        { "endless gzip list", "Content-Encoding: gzip\r\n", Zeros(-1, Gzip), false },
        { "list in an encoding not asked for", "Content-Encoding: deflate\r\n", Bytes("1"u8.ToArray(), s => new DeflateStream(s, CompressionLevel.Fastest, leaveOpen: true)), false },
        { "picture of 9 MB", "", Zeros(9L * 1024 * 1024), true },
        { "endless picture", "", Zeros(-1), true },
        { "gzip picture, not asked for", "Content-Encoding: gzip\r\n", Bytes(TinyPng(2, 2), Gzip), true },
    };

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public async Task Bodies_past_their_limit_or_in_an_unasked_encoding_fail_while_arriving(string what, string head, Func<Stream, Task> body, bool picture)
    {
        var req = await FetchFrom(head, body, url => picture ? WebRequest.GetTexture(url) : Command(url));
        Assert.True(req.Refused, what);
        // A refusal discards what had arrived: the head said 200, yet the code reads 0 and no
        // bytes are kept.
        Assert.Equal((WebResult.ConnectionError, 0L, 0), (req.Result, req.ResponseCode, req.Data.Length));
        Assert.Null(req.Texture);
    }

    [Fact]
    public async Task Answers_in_the_asked_encodings_arrive_decoded_up_to_the_limit()
    {
        // Ten bytes short of 32 MB when decoded but far smaller on the wire, so it shows that a
        // list just under the limit gets through whole.
        var list = new byte[(32 * 1024 * 1024) - 10];
        var gz = await FetchFrom("Content-Encoding: gzip\r\n", Bytes(list, Gzip), Command);
        Assert.Equal((WebResult.Success, list.Length), (gz.Result, gz.Data.Length));
        var br = await FetchFrom("Content-Encoding: br\r\n", Bytes("ürün@12,50\n"u8.ToArray(), Brotli), Command);
        Assert.Equal("ürün@12,50\n", br.Text);
        var png = await FetchFrom("", Bytes(TinyPng(4, 3)), url => WebRequest.GetTexture(url));
        Assert.Equal((4, 3), (png.Texture!.Width, png.Texture.Height));
    }

    /// <summary>An uncompressed-deflate RGBA PNG of the given size.</summary>
    internal static byte[] TinyPng(int w, int h)
    {
        var raw = new MemoryStream();
        for (var y = 0; y < h; y++)
        {
            // Each row starts with a filter byte, 0 for none, followed by four bytes a pixel; a 3
            // × 2 picture has 2 × (1 + 12) = 26 raw bytes.
            raw.WriteByte(0);
            for (var x = 0; x < w; x++)
            {
                raw.Write([200, 100, 50, 255]);
            }
        }
        return PictureBytes.Png(w, h, 6, s => s.Write(raw.ToArray()));
    }
}
