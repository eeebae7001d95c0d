namespace Kestavon.Services;

/// <summary>
/// The program's log: one line per entry, "services: [warning: |error: ]message". Messages name what happened,
/// never what was carried: no request or reply bodies, tokens or whole ids (at most an id's first few characters).
/// Exceptions show their message only. The framework logs only its warnings and errors.
/// </summary>
internal sealed class LineLogger(TextWriter writer) : ILoggerProvider, ILogger
{
    private readonly object _lock = new();

    public static void Configure(ILoggingBuilder builder, TextWriter writer)
    {
        builder.SetMinimumLevel(LogLevel.Information);
        builder.AddFilter("Microsoft", LogLevel.Warning);
        builder.AddFilter("System", LogLevel.Warning);
        builder.AddProvider(new LineLogger(writer));
    }

    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and not LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (logLevel is < LogLevel.Information or LogLevel.None) return;
        string level = logLevel switch
        {
            LogLevel.Warning => "warning: ",
            LogLevel.Error or LogLevel.Critical => "error: ",
            _ => "",
        };
        string line = $"services: {level}{formatter(state, exception)}";
        if (exception != null) line += $" ({exception.GetType().Name}: {exception.Message})";
        lock (_lock)
        {
            try
            {
                writer.WriteLine(line);
                writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }

    public void Dispose() { }

    /// <summary>The program's own loggers, without the framework's logging set-up: every category at Information and
    /// above.</summary>
    public sealed class Factory(TextWriter writer) : ILoggerFactory
    {
        private readonly LineLogger _logger = new(writer);

        public ILogger CreateLogger(string categoryName) => _logger;
        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();
        public void Dispose() { }
    }
}
