namespace Duermevela.HostDemo;

/// <summary>
/// A small key=value file the demo rewrites whenever its state changes, so a test can wait for
/// a state by polling the file instead of sleeping. Written to a temp file and renamed, so a
/// reader never sees half a file.
/// </summary>
internal sealed class StateFile
{
    private readonly string? path;
    private readonly SortedDictionary<string, string> values = new(StringComparer.Ordinal);
    private bool dirty;

    public StateFile(string? path) => this.path = path;

    public void Set(string key, object value)
    {
        var text = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        if (values.TryGetValue(key, out var old) && old == text) return;
        values[key] = text;
        dirty = true;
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
