namespace Zorv.Engine;

/// <summary>
/// The application's built-in resources: templates loaded by name at run time rather than
/// assigned in a template. The launcher registers them; one library per world.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Dictionary<string, Template> m_templates = new(StringComparer.Ordinal);

    /// <summary>Registers the template under its name, replacing one of the same name.</summary>
    public void Register(Template template)
    {
        ArgumentNullException.ThrowIfNull(template);
        m_templates[template.Name] = template;
    }

    /// <summary>The template of that name, or null when there is none.</summary>
    public Template? Load(string name) => name != null && m_templates.TryGetValue(name, out Template? t) ? t : null;

    public bool Contains(string name) => name != null && m_templates.ContainsKey(name);
}
