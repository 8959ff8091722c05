/*
 * Turns log calls into an in-memory queue of formatted lines that a test can search. Factory
 * registers this provider, and the loggers it hands out share the one concurrent Lines queue, so
 * server threads can write while a test reads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.Tests.MailSink;

// Collects what the sink would print on the console.
internal sealed class CapturedLog : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// Debug and Trace are dropped here by the factory, since Logger itself accepts every level.
    /// </summary>
    public ILoggerFactory Factory() => LoggerFactory.Create(b => b.AddProvider(this).SetMinimumLevel(LogLevel.Information));

    public ILogger CreateLogger(string categoryName) => new Logger(Lines);

    /// <summary>
    /// Disposing the factory leaves Lines readable.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Level, category and event id are discarded; an exception shows only if the formatter
        /// writes it into the text.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue(formatter(state, exception));
    }
}
