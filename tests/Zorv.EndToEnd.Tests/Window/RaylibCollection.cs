namespace Zorv.EndToEnd.Tests.Window;

/// <summary>Tests that use raylib inside this process: its window and sound device are one per process.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class RaylibCollection
{
    public const string NAME = "raylib in process";
}
