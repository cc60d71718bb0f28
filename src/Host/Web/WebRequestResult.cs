namespace Duermevela.Host.Web;

public enum WebRequestResult
{
    /// <summary>Not sent yet, or still under way.</summary>
    InProgress,
    Success,
    /// <summary>No answer: the host could not be reached, the connection broke or timed out, the URL was refused.</summary>
    ConnectionError,
    /// <summary>The server answered with an HTTP error status.</summary>
    ProtocolError,
    /// <summary>The body arrived but is not what was asked for, or does not decode.</summary>
    DataProcessingError,
}

/// <summary>A transfer failed with a result and the text that names the cause.</summary>
internal sealed class TransferFailure(WebRequestResult result, string message) : Exception(message)
{
    public WebRequestResult Result { get; } = result;
}
