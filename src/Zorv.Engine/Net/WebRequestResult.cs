namespace Zorv.Engine.Net;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>The server answered with a status below 400 and the body was read (and decoded, for images and sounds).</summary>
    Success,
    /// <summary>No answer: the host could not be reached, the connection broke, the request timed out or was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be turned into an image or a sound.</summary>
    DataProcessingError,
}
