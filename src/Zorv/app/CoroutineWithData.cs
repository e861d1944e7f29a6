using System.Collections;
using Zorv.Engine;
using Zorv.Engine.Platform;

/// <summary>
/// Runs a routine on a component and keeps the last value it produced, so a caller can read the
/// routine's result once it has finished.
/// </summary>
public class CoroutineWithData<T> where T : class
{
    public IEnumerator _target;
    public T result;

    public Coroutine Coroutine { get; private set; }

    public CoroutineWithData(Component owner, IEnumerator target)
    {
        _target = target;
        Coroutine = owner.StartCoroutine(Run());
    }

    public IEnumerator Run()
    {
        while (_target.MoveNext())
        {
            object produced = _target.Current;
            if (produced != null && produced is not T)
            {
                Log.Error($"CoroutineWithData -> the routine produced a {produced.GetType().Name}, not a {typeof(T).Name}");
                yield break;
            }
            result = (T)produced;
            // A wait the routine yields is waited on; a value it produces only costs a frame.
            yield return produced is YieldInstruction or IEnumerator ? produced : null;
        }
    }
}
