using Duermevela.Host.Logging;

namespace Duermevela.Host.Desktop.Window;

/// <summary>Writes every line on to another log, at its own level.</summary>
internal sealed class ForwardingLogSink(Log to) : ILogSink
{
    public void Write(LogLine line)
    {
        if (line.Level == LogLevel.Error) to.Error(line.Text);
        else to.Info(line.Text);
    }

    public void WriteAll(IEnumerable<LogLine> lines)
    {
        foreach (var line in lines) Write(line);
    }
}
