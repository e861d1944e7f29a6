/*
 * Names the state of LocationService, whose Start goes straight to Running if a position is
 * configured, otherwise to Stopped.
 */
namespace Zorv.Engine.Platform;

public enum LocationServiceStatus
{
    Stopped,
    Initializing,
    Running,
    Failed,
}
