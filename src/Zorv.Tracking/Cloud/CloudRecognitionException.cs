namespace Zorv.Tracking.Cloud;

/// <summary>The recognition service could not be reached or gave an answer that is not one.</summary>
public sealed class CloudRecognitionException : Exception
{
    public CloudRecognitionException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
