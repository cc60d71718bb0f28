/// <summary>
/// An authored content file is unusable. The message names the file and the place in it,
/// such as "catalogue.json: items[2].chapters[1]: no chapter with id …".
/// </summary>
public sealed class ContentFileException : Exception
{
    public ContentFileException(string message, Exception? inner = null) : base(message, inner) { }
}
