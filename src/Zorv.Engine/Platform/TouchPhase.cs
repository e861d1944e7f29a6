/*
 * Names the stage a finger's contact is in, carried by Touch.Phase.
 */
namespace Zorv.Engine.Platform;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
