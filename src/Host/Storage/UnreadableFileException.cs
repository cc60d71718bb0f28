namespace Duermevela.Host.Storage;

/// <summary>
/// A file could not be read, with the reason in words: "'/path' is not a regular file but a FIFO
/// (a pipe)". <see cref="Problem"/> is the reason alone, for a message that names the file otherwise.
/// </summary>
public sealed class UnreadableFileException(string path, string problem) : IOException($"'{path}' {problem}")
{
    public string FilePath { get; } = path;

    /// <summary>What is wrong, after the file's name: "is a loop of symbolic links".</summary>
    public string Problem { get; } = problem;
}
