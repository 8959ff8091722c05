/*
 * Stands in for a real log output so that a benchmarked server still pays for building its log
 * lines, while nothing is written anywhere.
 */
using Microsoft.Extensions.Logging;

namespace Lunetra.OrderServer.Bench;

internal sealed class DiscardingLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new DiscardingLogger();

    public void Dispose()
    {
    }

    private sealed class DiscardingLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Levels below Information are reported as off, so callers that ask first skip that work.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // Calling the formatter is the point: it builds the full text, and the null writer
                // then drops it.
                TextWriter.Null.WriteLine(formatter(state, exception));
            }
        }
    }
}
