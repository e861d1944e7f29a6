using Zorv.Engine.Media;

namespace Zorv.Engine;

/// <summary>
/// How a mesh is drawn: a texture tinted by a colour (alpha blended), or a named shader the host
/// knows, given float and colour parameters.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> m_floats = new();
    private readonly Dictionary<string, Color> m_colors = new();

    public Material()
    {
    }

    public Material(Texture texture)
    {
        MainTexture = texture;
    }

    public Texture? MainTexture { get; set; }
    public Color Color { get; set; } = Color.White;

    /// <summary>Null for the default unlit textured shader; otherwise a shader name the host maps to its own.</summary>
    public string? ShaderName { get; set; }

    public void SetFloat(string name, float value) => m_floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => m_floats.TryGetValue(name, out float v) ? v : fallback;
    public bool HasFloat(string name) => m_floats.ContainsKey(name);
    public IReadOnlyDictionary<string, float> Floats => m_floats;

    public void SetColor(string name, Color value) => m_colors[name] = value;
    public Color GetColor(string name, Color fallback) => m_colors.TryGetValue(name, out Color v) ? v : fallback;
    public IReadOnlyDictionary<string, Color> Colors => m_colors;
}
