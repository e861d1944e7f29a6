using System.Numerics;
using Newtonsoft.Json;

namespace ZORV
{
    /// <summary>Placement of an augmentation or button relative to its marker, in the authoring tool's axes.</summary>
    public class TranformData
    {
        [JsonProperty("position")] public Vector3 Position;
        // Radians, as the authoring tool writes them.
        [JsonProperty("rotation")] public Vector3 Rotation;
        [JsonProperty("scale")] public Vector3 Scale;
    }
}
