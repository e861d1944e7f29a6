/*
 * Assembles a small tapping game and generates its art in code, with no picture or model files.
 * Create first makes the cube, sphere and burst templates, then returns a game template whose
 * builder hands them to BundleTestGame together with the score label and the container. Tile and
 * Star paint the textures, while CubeMesh, SphereMesh and the engine's quad give the shapes. Cube
 * and sphere share the Enemy builder and differ in mesh, texture and EnemyType.
 */
using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Media;
using Zorv.Engine.UI;

/// <summary>
/// The bundle test game as its content would carry it: the game object with its container, the
/// cube, sphere and burst templates, and a score label on its own canvas.
/// </summary>
public static class BundleTestGameTemplate
{
    public const string NAME = "BundleTestGame";

    public static readonly Color CubeColor = Theme.Rgb(0xEF, 0x44, 0x44);
    public static readonly Color SphereColor = Theme.Rgb(0x22, 0xC5, 0x5E);
    public static readonly Color BurstColor = Theme.Rgb(0xFA, 0xCC, 0x15);

    public static Template Create()
    {
        // Made outside the builder below, so each game built from one Create call refers to the
        // same three templates and their art is not computed again.
        Template cube = Cube();
        Template sphere = Sphere();
        Template burst = Burst();
        return new Template(NAME, () =>
        {
            var root = new SceneObject(NAME);
            var container = new SceneObject("Container", root.Transform);

            var canvasObject = new SceneObject("Score Canvas", typeof(RectTransform));
            canvasObject.Transform.SetParent(root.Transform, false);
            canvasObject.AddComponent<Canvas>();
            Text caption = UiKit.Label("Caption", canvasObject.Transform, "Pontos", 44f, Color.White, bold: false, TextAnchor.MiddleCenter);
            // The two labels are bands measured down from the top edge: the caption from 80 to
            // 150, the score from 150 to 320. Moving one means moving the edge they share.
            UiKit.Stretch(caption.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -150), new Vector2(0, -80));
            Text score = UiKit.Label("Score", canvasObject.Transform, "0", 96f, Color.White, bold: true, TextAnchor.MiddleCenter);
            UiKit.Stretch(score.RectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -320), new Vector2(0, -150));

            BundleTestGame game = root.AddComponent<BundleTestGame>();
            game.m_scoreLabel = score;
            game.m_cubePrefab = cube;
            game.m_spherePrefab = sphere;
            game.m_particlePrefab = burst;
            game.m_container = container.Transform;
            return root;
        });
    }

    // Meshes and textures are made once per template and shared by every instance.
    private static Template Cube()
    {
        Mesh mesh = CubeMesh();
        Texture2D texture = Tile(CubeColor, ring: false);
        return new Template("Enemy Cube", () => Enemy("Enemy Cube", EnemyType.CUBE, mesh, texture));
    }

    private static Template Sphere()
    {
        Mesh mesh = SphereMesh(16, 24);
        Texture2D texture = Tile(SphereColor, ring: true);
        return new Template("Enemy Sphere", () => Enemy("Enemy Sphere", EnemyType.SPHERE, mesh, texture));
    }

    private static SceneObject Enemy(string name, EnemyType type, Mesh mesh, Texture2D texture)
    {
        var go = new SceneObject(name);
        // Both meshes measure 1 across, so this scale is also the edge or diameter in the parent's
        // units.
        go.Transform.LocalScale = new Vector3(1.6f);
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(texture);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Enemy>().EnemyType = type;
        AutoRotate spin = go.AddComponent<AutoRotate>();
        spin.rotationDirection = new Vector3(0f, 1f, 0f);
        spin.rotationSpeed = 45f;
        return go;
    }

    /// <summary>A spinning star that lives for a moment where an object was tapped.</summary>
    private static Template Burst()
    {
        Mesh quad = Mesh.CreateQuad();
        Texture2D star = Star();
        return new Template("Burst", () =>
        {
            var go = new SceneObject("Burst");
            go.Transform.LocalScale = new Vector3(3f);
            MeshRenderer renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = quad;
            renderer.Material = new Material(star);
            // Puts the star after renderers left at the default order, such as those of the cubes
            // and spheres.
            renderer.SortingOrder = 1;
            AutoRotate spin = go.AddComponent<AutoRotate>();
            spin.rotationDirection = new Vector3(0f, 0f, 1f);
            spin.rotationSpeed = 360f;
            go.AddComponent<AutoKillParticle>().TimeToAutoKill = 0.6f;
            return go;
        });
    }

    /// <summary>A face colour with a dark rim (cube) or dark bands (sphere), so the shapes read without lighting.</summary>
    private static Texture2D Tile(Color face, bool ring)
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = ring ? "Sphere Bands" : "Cube Face" };
        // Moves 45% of the way to black, so each channel keeps 55%: the cube's red of 239 becomes
        // about 131.
        Color dark = Color.Lerp(face, Color.Black, 0.45f);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Integer division groups rows by eight: rows 0 to 7 keep the face colour, 8 to 15
                // are dark, and so on, which makes four dark bands. They circle the sphere because
                // its v follows latitude. The cube's rim is 5 pixels wide and leaves a 54 by 54
                // face.
                bool edge = ring ? (y / 8) % 2 == 1 : x < 5 || y < 5 || x >= size - 5 || y >= size - 5;
                texture.SetPixel(x, y, edge ? dark : face);
            }
        }
        texture.Apply();
        return texture;
    }

    private static Texture2D Star()
    {
        const int size = 64;
        var texture = new Texture2D(size, size) { Name = "Burst Star" };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1: x = 0 gives about -0.984 and x = 63
                // about 0.984, so the star is centred in the texture.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The absolute cosine of four times the angle peaks every 45 degrees, which gives
                // eight arms.
                float arms = MathF.Abs(MathF.Cos(4 * MathF.Atan2(dy, dx)));
                // The star reaches radius 1 along an arm and 0.35 between arms, and the factor 4
                // fades it out over the last 0.25. On an arm, r = 0.75 is still opaque and r = 0.9
                // gives 0.4; the clamp keeps the texture's corners, where r exceeds 1, fully
                // clear.
                float alpha = Math.Clamp((0.35f + 0.65f * arms - r) * 4f, 0f, 1f);
                texture.SetPixel(x, y, new Color(BurstColor.R, BurstColor.G, BurstColor.B, alpha));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A unit cube, centred, each face with the whole texture.</summary>
    private static Mesh CubeMesh()
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (Vector3 n in normals)
        {
            // The up axis must not be parallel to the normal, or the cross product below would be
            // zero and the face would collapse; the top and bottom faces therefore use Z.
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 right = Vector3.Cross(up, n);
            int first = vertices.Count;
            // Faces do not share corners, because each needs its own texture coordinates: 24
            // vertices in all. Halving puts them at 0.5 from the centre; for the +Z face this
            // first one is (-0.5, -0.5, 0.5).
            vertices.Add((n - right - up) / 2);
            vertices.Add((n + right - up) / 2);
            vertices.Add((n + right + up) / 2);
            vertices.Add((n - right + up) / 2);
            uv.AddRange(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) });
            triangles.AddRange(new[] { first, first + 3, first + 2, first, first + 2, first + 1 });
        }
        return new Mesh(vertices.ToArray(), uv.ToArray(), triangles.ToArray()) { Name = "Cube" };
    }

    /// <summary>A sphere of diameter 1 made of latitude bands.</summary>
    private static Mesh SphereMesh(int rings, int segments)
    {
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float v = (float)r / rings;
            float polar = v * MathF.PI;
            // The inclusive bound repeats the first column at u = 1, so the last segment ends at
            // the texture's right edge instead of running back to u = 0. With 16 rings and 24
            // segments this makes 17 by 25, or 425, vertices.
            for (int s = 0; s <= segments; s++)
            {
                float u = (float)s / segments;
                float azimuth = u * 2 * MathF.PI;
                vertices.Add(new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) / 2);
                uv.Add(new Vector2(u, v));
            }
        }
        var triangles = new List<int>();
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // The vertex b lies one ring below a in the same column. With a stride of 25, ring
                // 2 and segment 3 give a = 53 and b = 78; using segments as the stride would slip
                // a column per ring.
                int a = r * stride + s, b = a + stride;
                triangles.AddRange(new[] { a, a + 1, b + 1, a, b + 1, b });
            }
        }
        return new Mesh(vertices.ToArray(), uv.ToArray(), triangles.ToArray()) { Name = "Sphere" };
    }
}
