using Zorv.Engine;

/// <summary>Reaches the host registered in a world.</summary>
public static class ApplicationHost
{
    public static void Quit(World world)
    {
        if (world.Services.TryGet(out IApplicationHost host)) host.Quit();
    }
}
