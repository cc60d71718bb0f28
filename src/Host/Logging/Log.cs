namespace Duermevela.Host.Logging;

public enum LogLevel { Log, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>The host's log: a plain level and an error level, fanned out to sinks.</summary>
public sealed class Log
{
    private ILogSink[] sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (this) sinks = [.. sinks, sink];
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (this) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public void Info(string text) => Write(new LogLine(LogLevel.Log, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    /// <summary>Writes an exception the host caught, naming where it came from.</summary>
    public void Exception(string where, Exception ex) => Error($"{where}: {ex}");

    private void Write(LogLine line)
    {
        foreach (var sink in Volatile.Read(ref sinks))
        {
            try { sink.Write(line); }
            catch (IOException) { /* a log sink that cannot write must not take the app down */ }
        }
    }
}
