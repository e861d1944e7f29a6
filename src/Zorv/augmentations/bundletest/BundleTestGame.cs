using System.Numerics;
using Zorv.Engine;
using Zorv.Engine.Platform;
using Zorv.Engine.UI;

/// <summary>
/// A tap-to-score test game for bundle content: cubes and spheres appear at random on the ground
/// plane; tapping a sphere earns a point, tapping a cube costs one. Each tapped object bursts into
/// the particle template and is removed.
/// </summary>
public class BundleTestGame : Component
{
    private const int FIRST_SPAWN_COUNT = 10;
    private const int LAST_CUBE_INDEX = 19;
    private const float SPAWN_HALF_RANGE = 10f;

    public Text m_scoreLabel;
    public Template m_spherePrefab;
    public Template m_cubePrefab;
    public Template m_particlePrefab;
    public Transform m_container;
    /// <summary>Seconds between spawns.</summary>
    public float m_objectSpawnRate = 2f;
    public float m_timePassed;
    /// <summary>Kept for templates that carry a particle system; the game spawns its own particles.</summary>
    public SceneObject m_particles;
    public Ray m_ray;
    public RaycastHit m_raycastHit;
    public int m_score;
    public List<SceneObject> m_gameObjects = new();

    private readonly Random m_random = new();

    public int Score
    {
        get => m_score;
        set
        {
            m_score = value;
            if (m_scoreLabel != null)
                m_scoreLabel.Value = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        for (int i = 0; i < FIRST_SPAWN_COUNT; i++)
            Spawn(m_random.Next(0, 10));
    }

    protected override void Update()
    {
        m_timePassed += World.Time.DeltaTime;
        if (m_timePassed > m_objectSpawnRate)
        {
            // One spawn in five is a cube.
            Spawn(m_random.Next(0, 100));
            m_timePassed = 0f;
        }

        Input input = World.Input;
        if (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began)
            Tap(input.GetTouch(0).Position);
    }

    private void Spawn(int index)
    {
        Log.Info("Random Index: " + index);
        Template template = index <= LAST_CUBE_INDEX ? m_cubePrefab : m_spherePrefab;
        if (template == null)
            return;
        SceneObject spawned = SceneObject.Instantiate(template, m_container);
        m_gameObjects.Add(spawned);
        spawned.Transform.Position = new Vector3(RandomCoordinate(), 0f, RandomCoordinate());
    }

    private float RandomCoordinate() => (float)(m_random.NextDouble() * 2 - 1) * SPAWN_HALF_RANGE;

    private void Tap(Vector2 screenPoint)
    {
        Camera camera = World.MainCamera;
        if (camera == null)
            return;
        m_ray = camera.ScreenPointToRay(screenPoint);
        if (!Physics.Raycast(World, m_ray, out RaycastHit hit))
            return;
        m_raycastHit = hit;
        Enemy enemy = hit.Collider.SceneObject.GetComponent<Enemy>();
        if (enemy == null)
            return;

        SceneObject.Destroy(enemy.SceneObject);
        if (m_particlePrefab != null)
        {
            SceneObject burst = SceneObject.Instantiate(m_particlePrefab);
            burst.Transform.Position = hit.Point;
            burst.Transform.Rotation = Quaternion.Identity;
        }
        Score += enemy.EnemyType == EnemyType.CUBE ? -1 : 1;
    }
}
