using System.Numerics;
using Raylib_cs;
using Zorv.Engine.Platform;

namespace Zorv.Engine.Desktop.Rendering;

/// <summary>
/// The custom shaders materials name: <c>{directory}/{name}.fs</c> with an optional
/// <c>{name}.vs</c> (GLSL 330, raylib's attribute and uniform names). A material's float and
/// colour parameters are set as uniforms of the same names. A missing or broken shader is
/// reported once and the material is drawn with the default shader.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly string m_directory;
    private readonly Dictionary<string, Shader?> m_shaders = new(StringComparer.Ordinal);
    private Shader? m_videoFrame;

    public ShaderLibrary(string directory)
    {
        m_directory = directory;
    }

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "assets", "shaders");

    public Shader? Get(string name)
    {
        if (m_shaders.TryGetValue(name, out Shader? cached))
            return cached;
        Shader? shader = Load(name);
        m_shaders[name] = shader;
        return shader;
    }

    /// <summary>The built-in shader that draws a video frame in colour (see <see cref="VideoFrameShader"/>).</summary>
    public Shader VideoFrame
    {
        get
        {
            m_videoFrame ??= Raylib.LoadShaderFromMemory(null, VideoFrameShader.FRAGMENT);
            return m_videoFrame.Value;
        }
    }

    private Shader? Load(string name)
    {
        // Names come from content templates; only plain names are looked up, never paths.
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains(".."))
        {
            Log.Warning($"Renderer -> shader name '{name}' is not a plain name; using the default shader");
            return null;
        }
        string fragment = Path.Combine(m_directory, name + ".fs");
        string vertex = Path.Combine(m_directory, name + ".vs");
        if (!File.Exists(fragment))
        {
            Log.Warning($"Renderer -> shader '{name}' not found in {m_directory}; using the default shader");
            return null;
        }
        Shader shader = Raylib.LoadShader(File.Exists(vertex) ? vertex : null, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"Renderer -> shader '{name}' did not compile; using the default shader");
            return null;
        }
        return shader;
    }

    public unsafe void ApplyParameters(Shader shader, Material material)
    {
        foreach (var (name, value) in material.Floats)
        {
            int location = Raylib.GetShaderLocation(shader, name);
            if (location >= 0)
            {
                float v = value;
                Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Float);
            }
        }
        foreach (var (name, color) in material.Colors)
        {
            int location = Raylib.GetShaderLocation(shader, name);
            if (location >= 0)
            {
                var v = new Vector4(color.R, color.G, color.B, color.A);
                Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Vec4);
            }
        }
    }

    public void Dispose()
    {
        foreach (Shader? shader in m_shaders.Values)
        {
            if (shader is Shader s)
                Raylib.UnloadShader(s);
        }
        m_shaders.Clear();
        if (m_videoFrame is Shader video)
            Raylib.UnloadShader(video);
        m_videoFrame = null;
    }
}
