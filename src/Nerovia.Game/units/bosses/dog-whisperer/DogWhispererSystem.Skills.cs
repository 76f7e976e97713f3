namespace Nerovia;

// The leap, the tornado, the bone and the bite of the enhanced dog, and his anger at a fallen dog. The leap and the
// tornado are his and, once it has bitten, the enhanced dog's too; they differ where the caster's kind is asked.
public sealed partial class DogWhispererSystem
{
    private const float LeapReach = 5;
    private const float LeapSpeed = 8;
    private const float TornadoReach = 2;
    private const float TornadoThrow = 0.2f;
    private const float SkillDamageShare = 0.25f;

    /// <summary>How far from him a dog may be to be enhanced, or to make him angry by its death.</summary>
    private const float PackReach = 10;

    /// <summary>Above this grade he looks no further for a dog to enhance.</summary>
    private const int GoodEnoughGrade = 3;
    private const float BoneSpeed = 4;
    private const float LongestBoneFlight = 4;
    private const float EnhancedHp = 3500;
    private const float EnhancedAtkShare = 0.25f;
    private static readonly FixValue s_Quicker = new(0.25f, 0);
    private static readonly DogWhispererSkillData s_DogLeap = new(3, 0, true, false);
    private static readonly DogWhispererSkillData s_DogTornado = new(13, 0, true, false);

    private const float AngerSeconds = 15;
    private const float AngerPreparation = 2;
    private const float AngerAtkShare = 0.25f;

    /// <summary>What the anger adds to a leap or tornado that is cooling down.</summary>
    private const float AngerCoolDownGift = 10;

    /// <summary>The smallest float that keeps its full precision; a way shorter than its root has no direction.</summary>
    private const float SmallestNormal = 1.17549435e-38f;

    /// <summary>The thrown bone: a transform and its speed.</summary>
    private readonly Archetype m_EntityArchetypeBone = Transforms.Archetype.With(typeof(SpeedData));

    [Job, All(typeof(DogFlying)), None(typeof(DestroyTag), typeof(Dead))]
    private void DogFlyingJob(Entity boss, ref DogWhisperer whisperer, in Translation position) =>
        Leap(boss, ref whisperer.DogFlying, position.Value, lastInCell: false);

    [Job, All(typeof(DogFlying)), None(typeof(DestroyTag), typeof(Dead))]
    private void CommonDogFlyingJob(Entity dog, ref DogCommonUseSkill skills, in Translation position) =>
        Leap(dog, ref skills.DogFlying, position.Value, lastInCell: true);

    /// <summary>Leaps at a zombie of the nearest cell within reach that has one; with none, the cool-down starts again.</summary>
    private void Leap(Entity caster, ref DogWhispererSkillData flying, Vector3 at, bool lastInCell)
    {
        Commands.Remove<DogFlying>(caster);
        var cells = Battle.Cells;
        Entity? target = null;
        Int2 cell = default;
        foreach (ref readonly var other in Battle.Within(at, LeapReach, Constant.PlayerZombieTeamId))
        {
            if (target is not null && (!lastInCell || cells.CellOf(other.Pos) != cell))
                break;
            (target, cell) = (other.Entity, cells.CellOf(other.Pos));
        }
        if (target is { } zombie)
            Commands.Add(caster, new DogFlyingMove(zombie, LeapSpeed));
        else
            flying.IsUsingState = false;
    }

    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogFlyingMoveJob(
        Entity boss,
        in DogFlyingMove move,
        in AttackData attack,
        ref DogWhisperer whisperer,
        ref Translation position,
        ref NonUniformScale scale
    )
    {
        if (!Has<Translation>(move.Target))
        {
            EndLeap(boss, ref whisperer.DogFlying);
            return;
        }
        World.RequestParticle(SpriteSheetParticleValue.DogMan_skill, position.Value + s_Above);
        float share = DeltaTime * attack.Atk * SkillDamageShare;
        Fly(boss, move, ref whisperer.DogFlying, ref position, ref scale, passing: share, landing: share);
    }

    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void CommonDogFlyingMoveJob(
        Entity dog,
        in DogFlyingMove move,
        in AttackData attack,
        ref DogCommonUseSkill skills,
        ref Translation position,
        ref NonUniformScale scale
    )
    {
        if (!Has<Translation>(move.Target))
        {
            EndLeap(dog, ref skills.DogFlying);
            return;
        }
        Fly(
            dog,
            move,
            ref skills.DogFlying,
            ref position,
            ref scale,
            passing: attack.Atk * SkillDamageShare,
            landing: DeltaTime * attack.Atk
        );
    }

    /// <summary>
    /// One frame of a leap: on the way, every zombie in the cell that the caster reaches is hurt; in the target's cell it
    /// lands on the target.
    /// </summary>
    private void Fly(
        Entity caster,
        in DogFlyingMove move,
        ref DogWhispererSkillData flying,
        ref Translation position,
        ref NonUniformScale scale,
        float passing,
        float landing
    )
    {
        var target = Get<LocalToWorld>(move.Target).Position;
        var grid = Battle.PathFindingGrid;
        if (grid.SameCell(position.Value, target))
        {
            Commands.Append(move.Target, new DamageEvent(caster, position.Value, landing));
            World.RequestParticle(SpriteSheetParticleValue.DogMan_grab, Vector3.Zero, move.Target);
            EndLeap(caster, ref flying);
            return;
        }
        scale.Value = MoveSystem.ComputeLookAt(position.Value, target);
        position.Value += (Direction(position.Value, target) * move.Speed * DeltaTime).XY().WithZ();
        var cell = Battle.Cells.CellOf(position.Value);
        foreach (ref readonly var other in Battle.Cells[cell, Constant.PlayerZombieTeamId])
            Commands.Append(other.Entity, new DamageEvent(caster, position.Value, passing));
    }

    private void EndLeap(Entity caster, ref DogWhispererSkillData flying)
    {
        flying.IsUsingState = false;
        Commands.Remove<DogFlyingMove>(caster);
    }

    /// <summary>The way from one point to another, of length one, or nothing for two points that meet.</summary>
    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var way = to - from;
        return way.LengthSquared() > SmallestNormal ? way / way.Length() : Vector3.Zero;
    }

    [Job, All(typeof(DogTornado)), None(typeof(DestroyTag), typeof(Dead))]
    private void DogTornadoJob(
        Entity boss,
        ref DogWhisperer whisperer,
        in AttackData attack,
        in Translation position
    ) => Tornado(boss, ref whisperer.DogTornado, attack, position.Value);

    [Job, All(typeof(DogTornado)), None(typeof(DestroyTag), typeof(Dead))]
    private void CommonDogTornadoJob(
        Entity dog,
        ref DogCommonUseSkill skills,
        in AttackData attack,
        in Translation position
    ) => Tornado(dog, ref skills.DogTornado, attack, position.Value);

    /// <summary>Hurts the zombies around the caster and throws them off, the farther ones the harder.</summary>
    private void Tornado(Entity caster, ref DogWhispererSkillData tornado, in AttackData attack, Vector3 at)
    {
        World.RequestParticle(SpriteSheetParticleValue.DogMan_dogWind, Vector3.Zero, caster);
        float damage = attack.Atk * SkillDamageShare;
        foreach (ref readonly var other in Battle.Within(at, TornadoReach, Constant.PlayerZombieTeamId))
        {
            Commands.Append(other.Entity, new DamageEvent(caster, at, damage));
            if (Has<ForceBuffer>(other.Entity) && TryGet(other.Entity, out Translation zombie))
            {
                float away = MathF.Sqrt(other.Pos.PlanarDistanceSquared(at));
                Commands.Append(other.Entity, new ForceBuffer(TornadoThrow * away, Direction(at, zombie.Value)));
            }
        }
        tornado.IsUsingState = false;
        Commands.Remove<DogTornado>(caster);
    }

    /// <summary>
    /// While no enhanced dog lives, he throws a bone to the best dog near him: it grows strong and runs to bite his
    /// target. The skill is spent even if no dog near him is fit for it.
    /// </summary>
    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogEnhancementJob(
        ref DogWhisperer whisperer,
        in TeamId team,
        in AttackAction attack,
        in LocalToWorld place
    )
    {
        if (
            team.Value == Constant.StaticTeamId
            || !whisperer.DogEnhancement.IsCanUse
            || m_DogEnhancementEntitiesQueue.Count > 0
            || GenerativeDogList.Count == 0
        )
            return;
        whisperer.DogEnhancement.IsCanUse = false;
        var at = place.Position;
        var (best, chosen) = (0, Entity.Null);
        foreach (var dog in GenerativeDogList)
        {
            if (dog.Pos.Position.PlanarDistanceSquared(at) > PackReach * PackReach)
                continue;
            if (dog.Grade > best)
                (best, chosen) = (dog.Grade, dog.Dog);
            if (best > GoodEnoughGrade)
                break;
        }
        if (chosen.IsNull)
            return;
        Commands.Add<DogEnhancement>(chosen);
        Commands.Add(chosen, new DogEnhancementInit(attack.Target, at));
        var bone = Commands.Create(m_EntityArchetypeBone);
        Commands.Set(bone, new SpeedData(BoneSpeed, at));
        Commands.Set(bone, new Translation(at));
        Commands.Set(bone, new NonUniformScale(Vector3.One));
        Commands.CreateParticle(new(SpriteSheetParticleValue.DogMan_bone_One, Vector3.Zero, bone));
        Commands.Add(bone, new DogBoneMove(chosen, 0));
    }

    /// <summary>The bone only shows the enhancement on its way; it goes when it reaches its dog, loses it, or flies too long.</summary>
    [Job]
    private void DogBoneMoveJob(Entity bone, ref DogBoneMove flight, ref Translation position, in SpeedData speed)
    {
        if (!TryGet(flight.DogEntity, out LocalToWorld dog) || flight.CurrentTime >= LongestBoneFlight)
        {
            Commands.Add(bone, new DestroyTag());
            return;
        }
        flight.CurrentTime += DeltaTime;
        var grid = Battle.PathFindingGrid;
        if (grid.GetXY(position.Value) != grid.GetXY(dog.Position))
        {
            position.Value += (Direction(position.Value, dog.Position) * speed.Value * DeltaTime).XY().WithZ();
            return;
        }
        World.RequestParticle(SpriteSheetParticleValue.DogMan_bone, s_Above, flight.DogEntity);
        Commands.Add(bone, new DestroyTag());
    }

    /// <summary>The dog grows strong and quick, and sets off for its master's target, or where he stood.</summary>
    [Job, All(typeof(DogEnhancement)), None(typeof(DestroyTag), typeof(Dead))]
    private void DogEnhancementInitJob(
        Entity dog,
        in DogEnhancementInit init,
        ref HPData health,
        ref AttackData attack,
        ref SpeedData speed,
        in Translation position
    )
    {
        health.Hp.OriginalValue += EnhancedHp;
        health.Hp.CurrentValue += EnhancedHp;
        attack.BasicAtk = (int)(attack.BasicAtk * EnhancedAtkShare);
        speed.FixValue += s_Quicker;
        var (target, point) = TryGet(init.AtkTarget, out LocalToWorld victim)
            ? (init.AtkTarget, victim.Position)
            : (Entity.Null, init.Pos);
        // It runs there at its own quickened speed: left to its ordinary walk, it would get there only by chance.
        var way = Direction(position.Value, point).XY().WithZ();
        Commands.Add(dog, new DogEnhancementMove(target, point, speed.Value, way));
        Commands.Remove<DogEnhancementInit>(dog);
    }

    /// <summary>In the point's cell the enhanced dog bites its target dead and learns its own leap and tornado.</summary>
    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogEnhancementMoveJob(
        Entity dog,
        ref DogEnhancementMove move,
        ref Translation position,
        ref NonUniformScale scale
    )
    {
        var grid = Battle.PathFindingGrid;
        if (grid.SameCell(position.Value, move.Pos))
        {
            if (Has<LocalToWorld>(move.AtkTarget))
            {
                Commands.Append(move.AtkTarget, new DamageEvent(dog, position.Value, Constant.MaxDamage));
                World.RequestParticle(SpriteSheetParticleValue.DogMan_grab, Vector3.Zero, move.AtkTarget);
            }
            Commands.Add(dog, new DogCommonUseSkill(s_DogLeap, s_DogTornado));
            Commands.Remove<DogEnhancementMove>(dog);
            return;
        }
        scale.Value = MoveSystem.ComputeLookAt(position.Value, move.Pos);
        // Aimed again in every frame, for its ordinary walk may have pushed it aside; it stops at the point, not past it.
        move.Direction = Direction(position.Value, move.Pos).XY().WithZ();
        var rest = (move.Pos - position.Value).XY();
        float step = move.Speed * DeltaTime;
        position.Value += rest.LengthSquared() <= step * step ? rest.WithZ() : (move.Direction * step);
    }

    /// <summary>A dog that falls near him, or the enhanced one wherever it falls, makes him angry, if his anger is ready.</summary>
    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogWhispererAngerCheckJob(
        Entity boss,
        ref DogWhisperer whisperer,
        in TeamId team,
        in LocalToWorld place,
        ref AttackData attack,
        ref SpeedData speed
    )
    {
        if (team.Value == Constant.StaticTeamId || !whisperer.Anger.IsCanUse || !AnyDogFellNear(place.Position))
            return;
        whisperer.Anger.IsCanUse = false;
        bool angry = TryGet(boss, out DogWhispererAnger anger);
        if (!angry)
        {
            anger.BasicAtk = attack.BasicAtk;
            attack.BasicAtk = (int)(attack.BasicAtk * AngerAtkShare);
            speed.FixValue += s_Quicker;
        }
        if (whisperer.DogFlying.IsCooling)
            whisperer.DogFlying.AddWaitTime(AngerCoolDownGift);
        if (whisperer.DogTornado.IsCooling)
            whisperer.DogTornado.AddWaitTime(AngerCoolDownGift);
        World.RequestParticle(SpriteSheetParticleValue.DogMan_angryMode_Burst, Vector3.Zero, boss);
        // A renewed anger skips the gathering and lasts its whole time from now; it keeps the attack saved the first time.
        Commands.Add(boss, new DogWhispererAnger(AngerSeconds, AngerPreparation, angry, anger.BasicAtk));
    }

    private bool AnyDogFellNear(Vector3 at)
    {
        foreach (var dead in World.GetSystem<DeadDogSystem>().DeadDogPosList)
        {
            if (dead.IsHasBuff || dead.LocalToWorld.Position.PlanarDistanceSquared(at) <= PackReach * PackReach)
                return true;
        }
        return false;
    }

    /// <summary>After he has gathered himself, he rages; when it ends his attack is what it was before.</summary>
    [Job, All(typeof(DogWhisperer)), None(typeof(DestroyTag), typeof(Dead))]
    private void DogWhispererAngerJob(
        Entity boss,
        ref DogWhispererAnger anger,
        ref AttackData attack,
        ref SpeedData speed
    )
    {
        if (!anger.IsReady)
        {
            if ((anger.PreparationTime -= DeltaTime) > 0)
                return;
            World.RequestParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.DogMan_angryMode_Loop, Vector3.Zero, boss)
                {
                    LifeTime = anger.ContinueTime,
                }
            );
            anger.IsReady = true;
            return;
        }
        if ((anger.ContinueTime -= DeltaTime) > 0)
            return;
        attack.BasicAtk = anger.BasicAtk;
        speed.FixValue -= s_Quicker;
        Commands.Remove<DogWhispererAnger>(boss);
    }

    /// <summary>An enhanced dog's own cool-downs, and the start of its leap and tornado; it belongs to no static team.</summary>
    [Job, None(typeof(DestroyTag), typeof(Dead))]
    private void DogCommonUseSkillJob(Entity dog, ref DogCommonUseSkill skills)
    {
        Cool(ref skills.DogFlying, DeltaTime);
        Cool(ref skills.DogTornado, DeltaTime);
        StartSkills(dog, ref skills.DogFlying, ref skills.DogTornado);
    }
}
