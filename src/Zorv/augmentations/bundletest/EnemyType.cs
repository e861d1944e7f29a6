/// <summary>What a tap on an <see cref="Enemy"/> of the test game is worth.</summary>
public enum EnemyType
{
    /// <summary>Costs a point.</summary>
    CUBE = 0,

    /// <summary>Earns a point.</summary>
    SPHERE = 1,
}
