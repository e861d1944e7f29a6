using Zorv.Engine;

namespace Zorv.Engine.Tests.Scene;

/// <summary>Test classes commonly create their world in the constructor; it must be current in the test body, before and after awaits.</summary>
public sealed class WorldFromTestConstructorTests : IDisposable
{
    private readonly World m_world = new();

    [Fact]
    public void The_constructor_world_is_current_in_a_synchronous_test() => Assert.Same(m_world, new SceneObject("Obj").World);

    [Fact]
    public async Task The_constructor_world_is_current_after_an_await()
    {
        await Task.Delay(1);
        Assert.Same(m_world, World.Current);
    }

    public void Dispose() => m_world.Dispose();
}
