using Zorv.Engine;

/// <summary>Marks an object used to try texture compression settings; it does nothing at run time.</summary>
public class TestCompression : Component
{
}
