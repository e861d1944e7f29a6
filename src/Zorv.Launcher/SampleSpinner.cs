using System.Numerics;
using Zorv.Engine;

namespace Zorv.Launcher;

/// <summary>Swings the sample quad about its vertical axis so the perspective shows.</summary>
internal sealed class SampleSpinner : Component
{
    protected override void Update()
    {
        float yaw = 30f * MathF.Sin(World.Time.TimeSinceStart * 1.2f);
        Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
    }
}
