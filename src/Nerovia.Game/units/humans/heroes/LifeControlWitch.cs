namespace Nerovia;

public enum LifeControlWitchBehavior
{
    NormalAttack,
    LifeSiphon,
    Weak,
    SavageGrowth,

    /// <summary>Runs beside the cycle, once, and is never its behaviour.</summary>
    LifePlunder,
}

/// <summary>A witch who feeds on the horde: every few seconds she siphons, weakens or grows brambles.</summary>
public record struct LifeControlWitch(LifeControlWitchBehavior Behavior, LogicStatus LogicStatus, float StatusTime);

public sealed class LifeControlWitchLogicVariable : UnitLogicVariable<LifeControlWitch>;

/// <summary>Her entrance siphon is on its way, and her watch on her hit points is armed.</summary>
public struct LifeControlWitchInitState;

/// <summary>She has not yet fallen to a quarter of her hit points.</summary>
public struct LifeControlWitchCheckHpState;

/// <summary>She has just fallen to a quarter: the plunder comes in this frame.</summary>
public struct FirstLowHpState;

/// <summary>Takes a share of the maximum hit points of every zombie in the circle, and gives her their sum, up to a cap.</summary>
/// <param name="CureHpProportion">Of each victim's maximum.</param>
/// <param name="MaxCureHpProportion">Of her own maximum: the most that one siphon heals.</param>
public record struct LifeControlWitchLifeSiphon(float Radius, float CureHpProportion, float MaxCureHpProportion);

/// <summary>Slows every zombie in the circle for good, and changes its strikes.</summary>
public record struct LifeControlWitchWeak(float Radius, float BenefitReductionProportion);

public struct LifeControlWitchSavageGrowth;

/// <summary>Her one plunder, and afterwards its record: how many it killed.</summary>
public record struct LifeControlWitchLifePlunder(
    int MaxKillCount,
    int CurrentKillCount,
    float CureHpProportion,
    float DefenseProportion
);

/// <summary>A bramble that stings the zombies around it.</summary>
/// <param name="CurrentTime">Seconds since it last stung.</param>
public record struct LifeControlWitchBramble(float AtkInterval, float CurrentTime);

/// <summary>A wisp of life on its way from a victim to the witch. It only shows the siphon.</summary>
/// <param name="CurrentTime">Seconds in flight.</param>
public record struct LifeSiphonBulletMove(Entity WitchEntity, float CurrentTime);

/// <summary>The witch's skills. She stands still while the game is paused, and so do her brambles and wisps.</summary>
[InStage<UnitTurnStage>(Order = 120), NeedsMap, Switchable]
public sealed class LifeControlWitchUnitSystem : BattleSystem
{
    private const float DrawSeconds = 4;
    private const float LowHp = 0.25f;
    private const float PlunderRadius = 2;
    private const float BrambleRadius = 2;
    private const float BrambleSeconds = 5;
    private const float BrambleDamagePerSecond = 100;
    private const float BulletSpeed = 4;
    private const float BulletSeconds = 3;
    private const float PlunderSeconds = 3;
    private const float SmallestNormal = 1.17549435e-38f;

    private static readonly LifeControlWitchLifeSiphon s_EntranceSiphon = new(7, 0.25f, 0.8f);
    private static readonly LifeControlWitchLifeSiphon s_Siphon = new(4, 0.25f, 0.8f);
    private static readonly LifeControlWitchWeak s_Weak = new(4, 0.25f);
    private static readonly LifeControlWitchLifePlunder s_Plunder = new(5, 0, 0.35f, 0.25f);

    /// <summary>What a weakening does: speed down by a quarter, and the interval's ratio raised.</summary>
    private static readonly FixValue s_Slower = new(0.25f, 0);
    private static readonly FixValue s_Strikes = new(1.25f, 0);

    /// <summary>A bramble's drawing stands above its roots.</summary>
    private static readonly Vector3 s_BrambleDrawing = new(0, 0, 2);

    protected override void OnUpdate()
    {
        if (DeltaTime > 0)
            RunJobs();
    }

    [Job, All(typeof(LifeControlWitch)), None(typeof(Dead), typeof(LifeControlWitchInitState))]
    private void LifeControlWitchInitJob(Entity witch)
    {
        Commands.Add(witch, s_EntranceSiphon);
        Commands.Add<LifeControlWitchInitState>(witch);
        Commands.Add<LifeControlWitchCheckHpState>(witch);
    }

    [Job, All(typeof(LifeControlWitch), typeof(LifeControlWitchInitState), typeof(LifeControlWitchCheckHpState))]
    [None(typeof(Dead))]
    private void LifeControlWitchCheckHpJob(Entity witch, in HPData health)
    {
        if (health.Hp.CurrentValue / health.Hp.OriginalValue > LowHp)
            return;
        Commands.Add<FirstLowHpState>(witch);
        Commands.Add(witch, s_Plunder);
        Commands.Remove<LifeControlWitchCheckHpState>(witch);
    }

    [Job, All(typeof(LifeControlWitchInitState)), None(typeof(Dead), typeof(FirstLowHpState))]
    private void LifeControlWitchUnitJob(Entity entity, ref LifeControlWitch witch, ref Xorshift random)
    {
        witch.StatusTime += DeltaTime;
        if (witch.Behavior == LifeControlWitchBehavior.NormalAttack)
        {
            if (witch.StatusTime > DrawSeconds)
                (witch.Behavior, witch.LogicStatus, witch.StatusTime) = (
                    (LifeControlWitchBehavior)random.NextInt(1, 4),
                    LogicStatus.Wait,
                    0
                );
            return;
        }
        if (witch.Behavior > LifeControlWitchBehavior.SavageGrowth)
            return;
        switch (witch.LogicStatus)
        {
            case LogicStatus.Wait:
                if (witch.Behavior == LifeControlWitchBehavior.LifeSiphon)
                    Commands.Add(entity, s_Siphon);
                else if (witch.Behavior == LifeControlWitchBehavior.Weak)
                    Commands.Add(entity, s_Weak);
                else
                    Commands.Add<LifeControlWitchSavageGrowth>(entity);
                witch.LogicStatus = LogicStatus.Running;
                break;
            case LogicStatus.Running:
                witch.LogicStatus = LogicStatus.Finish;
                break;
            case LogicStatus.Finish:
                witch.Behavior = LifeControlWitchBehavior.NormalAttack;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(witch), witch.LogicStatus, "not a phase of a behaviour");
        }
    }

    [Job, All(typeof(LifeControlWitch)), None(typeof(Dead))]
    private void LifeControlWitchLifeSiphonJob(
        Entity witch,
        in LifeControlWitchLifeSiphon siphon,
        in HPData health,
        in Translation place
    )
    {
        var p = place.Value;
        float sum = 0;
        foreach (ref readonly var other in Battle.Within(p, siphon.Radius, Constant.PlayerZombieTeamId))
        {
            var zombie = other.Entity;
            if (!TryGet(zombie, out HPData victim) || !TryGet(zombie, out Translation at))
                continue;
            float share = siphon.CureHpProportion * victim.Hp.OriginalValue;
            Commands.Append(zombie, new DamageEvent(witch, p, share));
            World.RequestParticle(SpriteSheetParticleValue.Witch_lifeSiphon, Vector3.Zero, zombie);
            var bullet = Commands.CreateParticle(
                new(SpriteSheetParticleValue.Witch_bullet, at.Value) { LifeTime = SpriteSheetParticleData.Endless }
            );
            Commands.Add(bullet, new LifeSiphonBulletMove(witch, 0));
            sum += share;
        }
        Commands.Append(
            witch,
            new RestoreHpEvent(MathF.Min(sum, health.Hp.OriginalValue * siphon.MaxCureHpProportion))
        );
        Commands.Remove<LifeControlWitchLifeSiphon>(witch);
    }

    [Job]
    private void LifeSiphonBulletMoveJob(Entity bullet, ref LifeSiphonBulletMove move, ref Translation place)
    {
        if (!TryGet(move.WitchEntity, out Translation witch) || move.CurrentTime >= BulletSeconds)
        {
            NextFrame.Destroy(bullet);
            return;
        }
        move.CurrentTime += DeltaTime;
        var grid = Battle.PathFindingGrid;
        if (grid.SameCell(place.Value, witch.Value))
        {
            NextFrame.Destroy(bullet);
            return;
        }
        var d = witch.Value - place.Value;
        float length = d.LengthSquared() > SmallestNormal ? d.Length() : 0;
        if (length > 0)
            place.Value += new Vector3(d.X / length, d.Y / length, 0) * BulletSpeed * DeltaTime;
    }

    [Job, All(typeof(LifeControlWitch)), None(typeof(Dead))]
    private void LifeControlWitchWeakJob(Entity witch, in LifeControlWitchWeak weak, in Translation place)
    {
        foreach (ref readonly var other in Battle.Within(place.Value, weak.Radius, Constant.PlayerZombieTeamId))
        {
            Commands.Add(other.Entity, new SlowDown(witch, SwarmMath.Infinity, s_Slower));
            Commands.Add(other.Entity, new AdjustAttackInterval(witch, SwarmMath.Infinity, s_Strikes));
            World.RequestParticle(SpriteSheetParticleValue.Witch_debilitation, Vector3.Zero, other.Entity);
        }
        Commands.Remove<LifeControlWitchWeak>(witch);
    }

    /// <summary>
    /// The first bramble grows under her target, the others beside her. A target that has left the world leaves the
    /// first bramble by her too.
    /// </summary>
    [Job, All(typeof(LifeControlWitch), typeof(LifeControlWitchSavageGrowth)), None(typeof(Dead))]
    private void LifeControlWitchSavageGrowthJob(
        Entity witch,
        in LocalToWorld world,
        in TeamId team,
        ref Xorshift random
    )
    {
        var w = world.Position;
        Vector3 at;
        if (!TryGet(witch, out AttackAction attack))
            at = w + new Vector3(random.NextFloat(), random.NextFloat(), random.NextFloat());
        else if (TryGet(attack.Target, out LocalToWorld target))
            at = target.Position;
        else
            at = w;
        for (int k = 0; k < 3; k++)
        {
            var bramble = Commands.Create();
            Commands.Add(bramble, new Translation(at));
            Commands.Add(bramble, team);
            Commands.Add(bramble, new LifeControlWitchBramble(0.5f, 0));
            Commands.Add(bramble, new SetDestroy(BrambleSeconds));
            World.RequestParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.Witch_savageGrowth, at + s_BrambleDrawing)
                {
                    LifeTime = BrambleSeconds,
                }
            );
            at = w + new Vector3(k + (3 - k) * random.NextFloat(), k + (3 - k) * random.NextFloat(), 0);
        }
        Commands.Remove<LifeControlWitchSavageGrowth>(witch);
    }

    /// <summary>A sting's damage is that of the frame in which it falls, so it follows the game's speed.</summary>
    [Job, All(typeof(TeamId))]
    private void LifeControlWitchBrambleAtkJob(Entity bramble, ref LifeControlWitchBramble sting, in Translation place)
    {
        if ((sting.CurrentTime += DeltaTime) < sting.AtkInterval)
            return;
        sting.CurrentTime = 0;
        foreach (ref readonly var other in Battle.Within(place.Value, BrambleRadius, Constant.PlayerZombieTeamId))
            Commands.Append(other.Entity, new DamageEvent(bramble, place.Value, DeltaTime * BrambleDamagePerSecond));
    }

    /// <summary>Kills the nearest few outright, sets her hit points to a share of her maximum and hardens her.</summary>
    [Job, All(typeof(LifeControlWitch), typeof(FirstLowHpState)), None(typeof(Dead))]
    private void LifeControlWitchLifePlunderJob(
        Entity witch,
        ref LifeControlWitchLifePlunder plunder,
        in HPData health,
        in Translation place,
        ref DefenseData defense
    )
    {
        foreach (ref readonly var other in Battle.Within(place.Value, PlunderRadius, Constant.PlayerZombieTeamId))
        {
            if (plunder.CurrentKillCount >= plunder.MaxKillCount)
                break;
            Commands.Append(other.Entity, new DamageEvent(witch, place.Value, Constant.MaxDamage));
            plunder.CurrentKillCount++;
        }
        Commands.Append(
            witch,
            new RestoreHpEvent(health.Hp.OriginalValue * plunder.CureHpProportion - health.Hp.CurrentValue)
        );
        defense.Value *= 1 + plunder.DefenseProportion;
        World.RequestParticle(
            new CreateParticleEvent(SpriteSheetParticleValue.Witch_lifePlunder, Vector3.Zero, witch)
            {
                LifeTime = PlunderSeconds,
            }
        );
        Commands.Remove<FirstLowHpState>(witch);
    }
}
