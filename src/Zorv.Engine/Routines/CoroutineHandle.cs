/*
 * Wraps the number Timing gives a routine, so callers can query or stop it without holding its
 * enumerator; equality and hashing rest on that number alone.
 */
namespace Zorv.Engine;

/// <summary>Identifies a routine run by <see cref="Timing"/>; the default value names no routine.</summary>
public readonly struct CoroutineHandle : IEquatable<CoroutineHandle>
{
    internal CoroutineHandle(long id)
    {
        Id = id;
    }

    internal long Id { get; }

    /// <summary>
    /// Timing counts ids up from 1, so the 0 of a default handle matches no routine.
    /// </summary>
    public bool IsValid => Id != 0;

    public bool Equals(CoroutineHandle other) => Id == other.Id;
    public override bool Equals(object? obj) => obj is CoroutineHandle h && Equals(h);
    public override int GetHashCode() => Id.GetHashCode();
    public static bool operator ==(CoroutineHandle a, CoroutineHandle b) => a.Id == b.Id;
    public static bool operator !=(CoroutineHandle a, CoroutineHandle b) => a.Id != b.Id;
    public override string ToString() => $"CoroutineHandle({Id})";
}
