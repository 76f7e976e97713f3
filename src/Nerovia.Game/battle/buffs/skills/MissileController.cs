namespace Nerovia;

/// <summary>A story's missile. It falls from where it is made, shrinking as it nears the ground, and kills everyone in reach.</summary>
public sealed class MissileController : Behaviour
{
    private const float LaunchScale = 5;

    /// <summary>With the start point it gives the direction; the missile goes off when it has sunk below it.</summary>
    public Vector3 AttackPoint;
    public Vector3 StartPoint;
    public required float Speed;
    public required float Radius;

    /// <summary>Drawn with a radius of 1.</summary>
    public required Template Blast;

    public event Action? OnExplosion;

    public bool IsExplosion { get; private set; }

    protected override void OnCreate() => Node.Scale = new Vector2(LaunchScale);

    protected override void OnUpdate()
    {
        var course = AttackPoint - StartPoint;
        if (course.Y >= 0)
        {
            Node.Position = AttackPoint;
            Explosion();
            return;
        }
        Node.Position += course.Normalized() * TimeSystem.DeltaTime * Speed;
        Node.Rotation = SwarmMath.SignedAngle(Vector2.UnitY, course.XY());
        float height = (AttackPoint.Y - Node.Position.Y) / course.Y;
        Node.Scale = new Vector2(float.Lerp(1, LaunchScale, height));
        if (height < 0)
            Explosion();
    }

    public void Explosion()
    {
        IsExplosion = true;
        OnExplosion?.Invoke();
        var center = Node.Position;
        foreach (var entry in CharacterSkillSystem.GetEntityInRange(Battle.Current!, center, Radius))
            World.Default?.Append(entry.Entity, new DamageEvent(Entity.Null, center, Constant.MaxDamage));
        SkillBlast.Show(Blast, center, Radius);
        Node.Destroy();
    }
}
