namespace Zorv.Engine;

/// <summary>
/// A named builder of a scene-object hierarchy: the code form of an editor-made template. The
/// builder creates the objects, adds the components and fills their editor-assigned fields, and
/// returns the root. Build the root without a parent: <see cref="SceneObject.Instantiate(Template, Transform, bool)"/>
/// parents it. The creation steps of the components run after the builder returns, so they see
/// their fields already filled.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, SceneObject> m_builder;

    /// <param name="builder">Gets the parent the instance will be put under (may be null) and returns the root.</param>
    public Template(string name, Func<Transform?, SceneObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Name = name ?? string.Empty;
        m_builder = builder;
    }

    public Template(string name, Func<SceneObject> builder)
        : this(name, _ => builder())
    {
        ArgumentNullException.ThrowIfNull(builder);
    }

    public string Name { get; }

    internal SceneObject Build(Transform? parent) => m_builder(parent);

    public override string ToString() => $"Template {Name}";
}
