using System.Collections.Concurrent;

namespace Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine log.</summary>
public sealed record LogEntry(LogLevel Level, string Message, object? Context, DateTime Time)
{
    /// <summary>The capture flow the line was written in (see <see cref="LogCapture"/>), if any.</summary>
    internal object? Flow { get; init; }
}

/// <summary>
/// The engine's own log: always on, unlike the game's switchable log. Lines go to the console
/// and to every attached sink; tests attach a <see cref="LogCapture"/> to read them back.
/// Safe to call from any thread.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static ImmutableSinks sinks = new(Array.Empty<Action<LogEntry>>());

    /// <summary>Console output can be silenced (benchmarks, noisy tests); sinks still receive every line.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Info(object? message, object? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(object? message, object? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(object? message, object? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object? message, object? context)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context, DateTime.Now) { Flow = LogCapture.Flow.Value };
        if (ConsoleEnabled)
        {
            var prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            var ctx = context is null ? "" : $" ({context})";
            var writer = level == LogLevel.Error ? Console.Error : Console.Out;
            lock (Gate)
            {
                writer.WriteLine(prefix + entry.Message + ctx);
            }
        }

        foreach (var sink in sinks.Items)
        {
            sink(entry);
        }
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            sinks = new ImmutableSinks([.. sinks.Items, sink]);
        }

        return new Removal(sink);
    }

    private static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            sinks = new ImmutableSinks(sinks.Items.Where(s => s != sink).ToArray());
        }
    }

    private sealed record ImmutableSinks(Action<LogEntry>[] Items);

    private sealed class Removal(Action<LogEntry> sink) : IDisposable
    {
        private int disposed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref disposed, 1) == 0)
            {
                RemoveSink(sink);
            }
        }
    }
}

/// <summary>Collects engine log lines while it lives; for tests.</summary>
/// <remarks>
/// A capture reads the lines of its own flow of work: the code that made it and everything that
/// code goes on to run (awaits, tasks and threads it starts), so tests running side by side do
/// not read each other's lines. Captures made in one flow share it.
/// </remarks>
public sealed class LogCapture : IDisposable
{
    internal static readonly AsyncLocal<object?> Flow = new();

    private readonly ConcurrentQueue<LogEntry> entries = new();
    private readonly IDisposable registration;

    private readonly object flow;

    public LogCapture()
    {
        var flow = this.flow = Flow.Value ??= new object();
        registration = EngineLog.AddSink(entry =>
        {
            if (ReferenceEquals(entry.Flow, flow))
            {
                entries.Enqueue(entry);
            }
        });
    }

    private LogCapture(int thread)
    {
        // Services complete on worker threads and log there; a capture that checks one
        // synchronous call should not see lines from whatever else runs at the time.
        var flow = this.flow = Flow.Value ??= new object();
        registration = EngineLog.AddSink(entry =>
        {
            if (Environment.CurrentManagedThreadId == thread && ReferenceEquals(entry.Flow, flow))
            {
                entries.Enqueue(entry);
            }
        });
    }

    /// <summary>A capture of the lines logged on the calling thread only.</summary>
    public static LogCapture OnThisThread() => new(Environment.CurrentManagedThreadId);

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    /// <summary>
    /// True when <paramref name="entry"/> was written in this capture's flow: a sink of its own
    /// (one that must see each line as it is written) takes only its test's lines with it.
    /// </summary>
    public bool IsOwn(LogEntry entry) => ReferenceEquals(entry?.Flow, flow);

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Dispose() => registration.Dispose();
}
