namespace Lunetra.OrderServer.Hosting;

/// <summary>
/// The server as the desktop program starts it for itself (Embedded:Enabled): the owner's order mails go to the mail
/// sink unless Owner:Email names a mailbox, and with Embedded:StopWithInput it stops once its standard input ends,
/// which is when the program that started it is gone, however it went.
/// </summary>
public static partial class EmbeddedMode
{
    private const string EnabledFlag = "--Embedded:Enabled=true";

    /// <summary>Whether the command line starts the server for the desktop program, as that program does.</summary>
    public static bool AskedFor(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Any(a => string.Equals(a, EnabledFlag, StringComparison.OrdinalIgnoreCase));
    }

    public static void Apply(WebApplicationBuilder builder, ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Embedded.Enabled)
        {
            return;
        }
        if (options.MailSink.Enabled && string.IsNullOrWhiteSpace(options.Owner.Email))
        {
            options.Owner.Email = LocalServer.OwnerSinkAddress;
        }
        if (options.Embedded.StopWithInput)
        {
            builder.Services.AddHostedService<ParentWatch>();
        }
    }

    // Nothing is ever written to the pipe: its end is the only message. A thread of its own, since reading standard
    // input blocks whatever the API.
    private sealed partial class ParentWatch(IHostApplicationLifetime lifetime, ILogger<ParentWatch> log) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken)
        {
            var thread = new Thread(Watch) { IsBackground = true, Name = "parent watch" };
            thread.Start();
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        private void Watch()
        {
            using var input = Console.OpenStandardInput();
            var buffer = new byte[256];
            try
            {
                while (input.Read(buffer) > 0)
                {
                }
            }
            catch (IOException)
            {
                // A broken pipe says the same as its end.
            }
            LogParentGone(log);
            lifetime.StopApplication();
        }

        [LoggerMessage(Level = LogLevel.Information, Message = "The desktop program that started this server has gone; stopping")]
        private static partial void LogParentGone(ILogger log);
    }
}
