namespace Lunetra.OrderServer.Hosting;

/// <summary>
/// The server as the desktop program starts it for itself (Embedded:Enabled): the owner's order mails go to the mail
/// sink unless Owner:Email names a mailbox, and with Embedded:StopWithInput it stops once its standard input ends,
/// which is when the program that started it is gone, however it went.
/// </summary>
public static partial class EmbeddedMode
{
    public const string Section = "Embedded";

    /// <summary>Whether the command line starts the server for the desktop program, as that program does.</summary>
    public static bool AskedFor(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Any(a => string.Equals(a, "--" + Section + ":Enabled=true", StringComparison.OrdinalIgnoreCase));
    }

    public static void Apply(WebApplicationBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var section = builder.Configuration.GetSection(Section);
        if (!section.GetValue("Enabled", false))
        {
            return;
        }
        if (builder.Configuration.GetValue("MailSink:Enabled", true) && string.IsNullOrWhiteSpace(builder.Configuration["Owner:Email"]))
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Owner:Email"] = LocalServer.OwnerSinkAddress });
        }
        if (section.GetValue("StopWithInput", false))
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
