/*
 * Sound file kinds DetectFormat can report; Unknown is the default value.
 */
namespace Zorv.Engine.Media;

public enum AudioFormat
{
    Unknown,
    Wav,
    Mp3,
    Ogg,
}
