namespace Zorv.Engine.Net;

/// <summary>
/// Copies of answers kept on the device. When a GET cannot reach its host at all, the request
/// asks the world's copies (<c>world.Services</c>) for a file holding what the address answers and,
/// if there is one, succeeds with it instead. Asked from the transfer's thread.
/// </summary>
public interface IOfflineCopies
{
    /// <summary>The absolute path of a stored copy of what <paramref name="url"/> answers, or null.</summary>
    string FindCopy(string url);
}
