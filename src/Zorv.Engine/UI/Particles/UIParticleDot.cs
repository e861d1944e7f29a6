using Zorv.Engine.Media;

namespace Zorv.Engine.UI;

/// <summary>
/// The round, soft-edged white dot particles are drawn with when they have no sprite: one texture
/// per world, so every emitter's particles go to the painter as one batch of the same texture.
/// </summary>
internal sealed class UIParticleDot
{
    private const int SIZE = 32;

    private UIParticleDot()
    {
        Texture = new Texture2D(SIZE, SIZE) { Name = "UI particle dot" };
        float radius = SIZE / 2f;
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                float edge = radius - MathF.Sqrt(dx * dx + dy * dy);
                Texture.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(edge / 1.5f, 0f, 1f)));
            }
        }
        Texture.Apply();
    }

    public Texture2D Texture { get; }

    public static Texture2D For(World world) => world.Services.GetOrAdd(() => new UIParticleDot()).Texture;
}
