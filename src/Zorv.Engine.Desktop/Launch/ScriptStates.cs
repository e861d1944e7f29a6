namespace Zorv.Engine.Desktop.Launch;

/// <summary>
/// The states a launcher script can wait for with <c>wait-until NAME [ARGUMENT]</c>: each is a
/// question the running scene answers on the main thread at the start of a frame ("is the splash
/// gone?", "is poster X's content drawn?"). The scene defines them; a script waits on what the
/// window shows instead of on a count of frames, which a busy machine stretches.
/// </summary>
public sealed class ScriptStates
{
    private readonly Dictionary<string, Func<string, bool>> m_states = new(StringComparer.Ordinal);

    /// <summary>
    /// Defines a state. <paramref name="holds"/> gets the text after the state's name (empty when
    /// none) and must not throw for text it does not understand: it answers false.
    /// </summary>
    public void Define(string name, Func<string, bool> holds)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(holds);
        if (name.Contains(' '))
            throw new ArgumentException($"A state's name is one word, not '{name}'.", nameof(name));
        m_states.Add(name, holds);
    }

    public void Define(string name, Func<bool> holds)
    {
        ArgumentNullException.ThrowIfNull(holds);
        Define(name, _ => holds());
    }

    public IEnumerable<string> Names => m_states.Keys.Order(StringComparer.Ordinal);

    /// <summary>False when no state has this name; otherwise whether it holds now.</summary>
    public bool TryCheck(string name, string argument, out bool holds)
    {
        holds = false;
        if (!m_states.TryGetValue(name, out Func<string, bool>? check))
            return false;
        holds = check(argument ?? string.Empty);
        return true;
    }
}
