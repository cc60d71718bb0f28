namespace Duermevela.Host.Logging;

public sealed class StderrLogSink : ILogSink
{
    public void Write(LogLine line) =>
        Console.Error.WriteLine(line.Level == LogLevel.Error ? $"[error] {line.Text}" : line.Text);
}

/// <summary>Appends every line to a file, one line each, with a UTC time stamp.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Only a regular file: a FIFO in its place would block the start for good.
        writer = new StreamWriter(Storage.RegularFile.OpenAppend(path)) { AutoFlush = true };
    }

    public void Write(LogLine line)
    {
        lock (writer)
            writer.WriteLine($"{DateTime.UtcNow:O} {(line.Level == LogLevel.Error ? "ERROR" : "LOG")} {line.Text}");
    }

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps every line in memory, for tests and for showing recent errors.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogLine> lines = [];

    public void Write(LogLine line)
    {
        lock (lines) lines.Add(line);
    }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public IReadOnlyList<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    public IReadOnlyList<string> Infos => Lines.Where(l => l.Level == LogLevel.Log).Select(l => l.Text).ToArray();

    public void Clear()
    {
        lock (lines) lines.Clear();
    }
}
