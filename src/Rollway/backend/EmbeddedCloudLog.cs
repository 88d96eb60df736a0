using Microsoft.Extensions.Logging;

namespace Rollway.Backend;

/// <summary>
/// The embedded service's log lines, into the game's log file only (the player's console stays
/// quiet): its own start-up lines and every warning or error, not the line per request.
/// </summary>
public sealed class EmbeddedCloudLog : ILoggerProvider
{
    const string ServiceCategory = "Rollway.Cloud";

    public ILogger CreateLogger(string categoryName) => new Writer(categoryName);

    public void Dispose() { }

    sealed class Writer(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) =>
            Engine.Log.Keep is not null && logLevel != LogLevel.None
            && (logLevel >= LogLevel.Warning || (logLevel == LogLevel.Information && category == ServiceCategory));

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var level = logLevel >= LogLevel.Error ? "error" : logLevel == LogLevel.Warning ? "warn" : "info";
            try { Engine.Log.Keep?.Invoke($"[{level}] cloud: {formatter(state, exception)}"); }
            catch { /* the log file must never take the service down */ }
        }
    }
}
