namespace Nerovia;

/// <summary>A zombie that never attacks.</summary>
public struct Witch;

/// <summary>The witch has been relieved of her wish to attack.</summary>
public struct WitchState;

public sealed class WitchLogicVariable : UnitLogicVariable<Witch>;

/// <summary>The unit bottles its own blood and throws it at badly hurt zombies.</summary>
/// <param name="ColdDown">Seconds between two looks for a patient.</param>
/// <param name="GameTimer">Seconds since the last look.</param>
public record struct DedicationData(float ColdDown, int BloodBottleNumber, float GameTimer);

public sealed class DedicationLogicVariable : UnitLogicVariable<DedicationData>;

/// <summary>A bottle in flight, to where its target stood when it was thrown.</summary>
public record struct BloodBottleMove(float Speed, Vector3 TargetPos);

/// <summary>The bottle has landed.</summary>
public struct DedicationBloodBottle;

/// <summary>A healing pool, and the seconds that it has left.</summary>
public record struct RestoreHpRange(float ContinueTime);

[InStage<BeforeDamageStage>(Order = 40)]
public sealed class WitchUnitSystem : BattleSystem
{
    [Job, All(typeof(Witch)), None(typeof(WitchState))]
    private void Pacify(Entity witch)
    {
        Commands.Remove<AttackEvaluate>(witch);
        Commands.Add<WitchState>(witch);
    }
}

/// <summary>Runs the witch's bottles and pools, and the player's skill that shares blood.</summary>
[InStage<BeforeDamageStage>(Order = 30), NeedsMap]
public sealed class WitchSystem : BattleSystem
{
    private const float Reach = 5;

    /// <summary>The share of its hit points at which a zombie gets a bottle, and the share of her own that it costs.</summary>
    private const float BadlyHurt = 0.3f;
    private const float BottleCost = 0.4f;
    private const float BottleSpeed = 10;
    private const float PoolSeconds = 1.5f;
    private const float HealPerSecond = 50;

    /// <summary>The pool's drawing stands on its lower edge and lies behind the zombies in it.</summary>
    private static readonly Vector3 s_BottleToPool = new(0, -1.8f, 2);

    /// <summary>Gives the player's zombies in a circle the mean of their hit points, and takes their shields.</summary>
    /// <returns>Those who took part.</returns>
    public List<Entity> ShareOfBloodInRangeZombie(Vector3 center, float radius)
    {
        var zombies = World.GetSystem<CharacterSkillSystem>().GetZombiesInRange(center, radius);
        zombies.RemoveAll(Has<SeriousInjury>);
        float sum = zombies.Sum(zombie => Get<HPData>(zombie).Hp.CurrentValue);
        foreach (var zombie in zombies)
        {
            ref var health = ref Get<HPData>(zombie);
            (health.Hp.CurrentValue, health.Shield) = (sum / zombies.Count, 0);
        }
        return zombies;
    }

    [Job, All(typeof(UnitData)), None(typeof(Dead))]
    private void DedicationJob(Entity witch, ref DedicationData dedication, ref HPData health, in Translation position)
    {
        dedication.GameTimer += DeltaTime;
        if (dedication.GameTimer < dedication.ColdDown || dedication.BloodBottleNumber < 1)
            return;
        dedication.GameTimer = 0;
        if (FindPatient(witch, position.Value) is not { } patient)
            return;

        dedication.BloodBottleNumber--;
        health.Hp.CurrentValue = MathF.Max(0, health.Hp.CurrentValue - BottleCost * health.Hp.OriginalValue);
        // A bottle that takes the last of her blood kills her: a hit of nothing lets the damage step see it.
        if (health.Hp.CurrentValue <= 0 && TryGetBuffer(witch, out DynamicBuffer<DamageEvent>? hits))
            hits.Add(new DamageEvent(Entity.Null, default, 0));
        World.RequestParticle(SpriteSheetParticleValue.Burning, EffectOffset.InFront, witch);
        var bottle = Commands.CreateParticle(new(SpriteSheetParticleValue.WitchPotion, position.Value));
        Commands.Add(bottle, new BloodBottleMove(BottleSpeed, patient));
    }

    /// <summary>The last badly hurt zombie of the nearest cell that has one.</summary>
    private Vector3? FindPatient(Entity witch, Vector3 position)
    {
        var cells = Battle.Cells;
        Vector3? found = null;
        foreach (ref readonly var other in Battle.Within(position, Reach, Constant.PlayerZombieTeamId))
        {
            if (found is { } patient && cells.CellOf(patient) != cells.CellOf(other.Pos))
                break;
            if (
                other.Entity != witch
                && TryGet(other.Entity, out HPData health)
                && health.Hp.CurrentValue / health.Hp.OriginalValue <= BadlyHurt
            )
                found = other.Pos;
        }
        return found;
    }

    [Job, None(typeof(DedicationBloodBottle))]
    private void BloodMoveJob(Entity bottle, in BloodBottleMove flight, ref Translation position)
    {
        var grid = Battle.PathFindingGrid;
        var rest = (flight.TargetPos - position.Value).XY();
        float step = flight.Speed * DeltaTime;
        if (grid.SameCell(position.Value, flight.TargetPos))
            Commands.Add<DedicationBloodBottle>(bottle);
        else if (rest.Length() <= step)
            position.Value = flight.TargetPos;
        else
            position.Value += (rest.Normalized() * step).WithZ();
    }

    [Job, All(typeof(DedicationBloodBottle))]
    private void CreateBloodRange(Entity bottle, in Translation position)
    {
        NextFrame.Destroy(bottle);
        var pool = Commands.CreateParticle(
            new(SpriteSheetParticleValue.WitchSmoke, position.Value + s_BottleToPool) { LifeTime = PoolSeconds }
        );
        Commands.Add(pool, new RestoreHpRange(PoolSeconds));
    }

    /// <summary>A pool reaches many zombies, and heals them through commands, so the pools pour side by side.</summary>
    [ParallelJob(BatchSize = 2)]
    private void RestoreHpBloodJob(Entity entity, ref RestoreHpRange pool, in Translation position)
    {
        if ((pool.ContinueTime -= DeltaTime) <= 0)
            NextFrame.Destroy(entity);
        foreach (ref readonly var other in Battle.Within(position.Value, Reach, Constant.PlayerZombieTeamId))
        {
            if (!Has<SeriousInjury>(other.Entity))
                Commands.Append(other.Entity, new RestoreHpEvent(HealPerSecond * DeltaTime));
        }
    }
}

/// <summary>The player's zombies in a circle share their hit points evenly.</summary>
public sealed class ShareOfBlood : CircleSkill<ShareOfBloodPara>
{
    private const float FadeSeconds = 1;

    protected override float AimRadius => Para.Radius;

    protected override void Apply(Vector3 center)
    {
        foreach (var zombie in World.GetSystem<WitchSystem>().ShareOfBloodInRangeZombie(center, Para.Radius))
            World.CreateParticle(
                new(SpriteSheetParticleValue.Shining, EffectOffset.InFront, zombie) { LifeTime = FadeSeconds }
            );
    }

    protected override void OnSwollen() => Range.TweenAlpha(0, FadeSeconds).OnComplete(Dispose);
}
