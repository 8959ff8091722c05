/*
 * Runs a private nginx as the static-file reference for the benchmark. StartAsync writes the plain
 * and gzip bodies and a config under the work folder, starts the process on a free loopback port,
 * waits until it answers and proves that the gzip file is really sent. The instance then holds the
 * process and its base address until DisposeAsync kills it. The files sit at fixed paths below the
 * work folder, so dispose one instance before starting the next with the same folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Lunetra.OrderServer.Bench;

internal sealed class Nginx : IAsyncDisposable
{
    private readonly Process process;

    private Nginx(Process process, string url)
    {
        this.process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<Nginx> StartAsync(string nginx, string work, byte[] body, byte[] gzipBody, int workers)
    {
        var prefix = Directory.CreateDirectory(Path.Combine(work, "nginx")).FullName;
        var root = Directory.CreateDirectory(Path.Combine(prefix, "html")).FullName;
        await File.WriteAllBytesAsync(Path.Combine(root, "list.txt"), body);
        // gzip_static looks for the requested name plus .gz in the same folder, so this name must
        // follow list.txt.
        await File.WriteAllBytesAsync(Path.Combine(root, "list.txt.gz"), gzipBody);
        // nginx workers run as another user; they must be able to reach the file.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        if (!OperatingSystem.IsWindows())
        {
            // Each folder on the way needs the execute bit for others, the work folder included,
            // since a temporary folder is created for its owner alone.
            foreach (var dir in new[] { work, prefix, root })
            {
                File.SetUnixFileMode(dir, open);
            }

            foreach (var file in new[] { "list.txt", "list.txt.gz" })
            {
                File.SetUnixFileMode(Path.Combine(root, file), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
        }
        var port = FreePort();
        var config = Path.Combine(prefix, "nginx.conf");
        // In this raw string double braces insert values, while single braces are nginx's own
        // blocks. "daemon off" keeps nginx as our child process, so that disposing can find and
        // kill it, and the temp paths keep its scratch folders inside the prefix.
        await File.WriteAllTextAsync(config, $$"""
            daemon off;
            worker_processes {{workers}};
            pid {{prefix}}/nginx.pid;
            error_log stderr warn;
            events { worker_connections 1024; }
            http {
                access_log off;
                sendfile on;
                tcp_nopush on;
                gzip_static on;
                gzip_vary on;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { text/plain txt; }
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                }
            }
            """);
        var start = new ProcessStartInfo(nginx) { ArgumentList = { "-p", prefix, "-c", config }, RedirectStandardError = true };
        var process = Process.Start(start)!;
        var url = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        using var http = new HttpClient();
        // Up to 50 tries with 100 ms after each refused connection, so about five seconds. If
        // nginx never comes up, the check request below throws.
        for (var attempt = 0; attempt < 50; attempt++)
        {
            try
            {
                using var response = await http.GetAsync(url + "/list.txt");
                if (response.IsSuccessStatusCode)
                {
                    break;
                }
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }

        // gzip_static must really send the .gz file, or the compressed ratio would compare different work.
        using var check = new HttpRequestMessage(HttpMethod.Get, url + "/list.txt");
        check.Headers.TryAddWithoutValidation("Accept-Encoding", "gzip");
        using var checkResponse = await http.SendAsync(check);
        // HttpClient does not decompress by default, so these are the bytes as sent and can be
        // compared with the gzip file.
        var sent = await checkResponse.Content.ReadAsByteArrayAsync();
        if (!checkResponse.Content.Headers.ContentEncoding.Contains("gzip") || !sent.AsSpan().SequenceEqual(gzipBody))
        {
            throw new InvalidOperationException("nginx did not serve list.txt.gz for Accept-Encoding: gzip");
        }

        return new Nginx(process, url);
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is closed on return so that
        // nginx can bind the same number.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // Killing the whole tree also takes the worker processes. The wait makes sure the master
        // has ended before the caller goes on to reuse or delete the folder.
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
