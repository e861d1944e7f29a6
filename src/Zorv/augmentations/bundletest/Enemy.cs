using Zorv.Engine;

/// <summary>Marks a tappable object of the bundle test game and what kind it is.</summary>
public class Enemy : Component
{
    public EnemyType EnemyType;
}
