using System.Collections;

namespace Zorv.Engine;

/// <summary>
/// A wait defined by a condition: the routine stays suspended while <see cref="KeepWaiting"/> is
/// true, checked once a frame in step 5, from the frame after the yield on.
/// </summary>
public abstract class CustomYieldInstruction : IEnumerator
{
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;

    bool IEnumerator.MoveNext() => KeepWaiting;

    void IEnumerator.Reset()
    {
    }
}
