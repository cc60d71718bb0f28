using System.Globalization;

namespace Duermevela.HostDemo;

/// <summary>
/// A small key=value file the demo rewrites whenever its state changes, so a test can wait for
/// a state by polling the file instead of sleeping. Written to a temp file and renamed, so a
/// reader never sees half a file. Without a path nothing is formatted or kept: the demo reports
/// every frame, which would otherwise cost CPU on every idle frame.
/// </summary>
internal sealed class StateFile
{
    private readonly string? path;
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);
    private bool dirty;

    public StateFile(string? path) => this.path = path;

    public void Set(string key, string value)
    {
        if (path is null) return;
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        dirty = true;
    }

    public void Set(string key, long value)
    {
        if (path is not null) Set(key, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A fraction or a time, to two decimals.</summary>
    public void Set(string key, float value)
    {
        if (path is not null) Set(key, value.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>A size in pixels, as WIDTHxHEIGHT.</summary>
    public void Set(string key, int width, int height)
    {
        if (path is not null) Set(key, string.Create(CultureInfo.InvariantCulture, $"{width}x{height}"));
    }

    public void Flush()
    {
        if (path is null || !dirty) return;
        dirty = false;
        var temp = path + ".tmp";
        File.WriteAllLines(temp, values.Select(kv => $"{kv.Key}={kv.Value}"));
        File.Move(temp, path, overwrite: true);
    }
}
