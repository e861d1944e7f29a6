using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Zorv.Engine;

/// <summary>
/// Triangles with texture coordinates. Front faces wind clockwise as seen from the front
/// (left-handed convention). <see cref="Version"/> changes when the arrays are replaced.
/// </summary>
public sealed class Mesh
{
    private Vector3[] m_vertices;
    private Vector2[] m_uv;
    private int[] m_triangles;

    public Mesh(Vector3[] vertices, Vector2[]? uv, int[] triangles)
    {
        SetData(vertices, uv, triangles);
    }

    public string Name { get; set; } = string.Empty;
    public IReadOnlyList<Vector3> Vertices => m_vertices;
    public IReadOnlyList<Vector2> Uv => m_uv;
    public IReadOnlyList<int> Triangles => m_triangles;
    public int Version { get; private set; }

    /// <summary>The host's own object for this mesh (e.g. GPU buffers).</summary>
    public object? HostHandle { get; set; }

    /// <summary>Replaces the data; uv may be null (all zero). Indices must name vertices, three per triangle.</summary>
    [MemberNotNull(nameof(m_vertices), nameof(m_uv), nameof(m_triangles))]
    public void SetData(Vector3[] vertices, Vector2[]? uv, int[] triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        uv ??= new Vector2[vertices.Length];
        if (uv.Length != vertices.Length)
            throw new ArgumentException($"{uv.Length} texture coordinates for {vertices.Length} vertices", nameof(uv));
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{triangles.Length} indices do not make whole triangles", nameof(triangles));
        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"Index {index} is outside the {vertices.Length} vertices", nameof(triangles));
        }
        m_vertices = (Vector3[])vertices.Clone();
        m_uv = (Vector2[])uv.Clone();
        m_triangles = (int[])triangles.Clone();
        Version++;
    }

    /// <summary>A 1 × 1 square in the local XY plane, centred, facing −Z; uv (0,0) at its lower-left corner.</summary>
    public static Mesh CreateQuad()
    {
        var vertices = new[]
        {
            new Vector3(-0.5f, -0.5f, 0f),
            new Vector3(0.5f, -0.5f, 0f),
            new Vector3(0.5f, 0.5f, 0f),
            new Vector3(-0.5f, 0.5f, 0f),
        };
        var uv = new[] { new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(0f, 1f) };
        // Clockwise when seen from −Z (x right, y up).
        var triangles = new[] { 0, 3, 2, 0, 2, 1 };
        return new Mesh(vertices, uv, triangles) { Name = "Quad" };
    }
}
