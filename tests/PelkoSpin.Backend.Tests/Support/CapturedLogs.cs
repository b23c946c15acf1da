using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>Keeps every log line the backend writes, at every level, with its exception text.</summary>
internal sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    /// <summary>
    /// Waits until <paramref name="count"/> lines match, for work the backend does on its own (a timer fired
    /// by the test's clock); fails the test when they do not come within half a minute.
    /// </summary>
    public async Task<string[]> WaitForAsync(Func<string, bool> match, int count = 1)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var found = lines.Where(match).ToArray();
            if (found.Length >= count)
            {
                return found;
            }

            Assert.True(DateTime.UtcNow < deadline, $"expected {count} matching log lines, saw {found.Length}:\n{string.Join("\n", lines)}");
            await Task.Delay(10);
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull
        {
            lines.Enqueue($"{category} scope: {state}");
            return null;
        }

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {state} {exception}");
        }
    }
}
