using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Launch;

/// <summary>Key names a script may use: the engine's key names in any case, digits, and a few aliases.</summary>
public static class ScriptKeys
{
    private static readonly Dictionary<string, Key> s_aliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["back"] = Key.Escape,
        ["esc"] = Key.Escape,
        ["return"] = Key.Enter,
        ["ctrl"] = Key.LeftControl,
        ["shift"] = Key.LeftShift,
        ["alt"] = Key.LeftAlt,
    };

    public static bool TryParse(string name, out Key key)
    {
        if (s_aliases.TryGetValue(name, out key))
            return true;
        if (name.Length == 1 && name[0] >= '0' && name[0] <= '9')
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }
        return name.Length > 0 && !char.IsDigit(name[0]) && Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
