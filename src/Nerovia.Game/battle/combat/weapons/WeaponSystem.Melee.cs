namespace Nerovia;

// Machetes swing and spears thrust, a row of their table a frame, and more for an owner who strikes faster than once a second.
public sealed partial class WeaponSystem
{
    private const float MacheteRestAngle = MathF.PI / 4;

    private static readonly Vector3 s_SpearSparkOffset = new(0, 0.3f, -0.01f);

    private static TransformAnimationData MotionOf(AnimationDatabase motions, WeaponType type) =>
        type == WeaponType.Spear ? motions.SpearAttackAnimationData : motions.MacheteAttackAnimationData;

    /// <summary>
    /// Poses every machete and spear, and lists those whose hit is due, for <see cref="MakeDamageJob"/>. The two kinds
    /// share one pass, so that their hits come in entity order.
    /// </summary>
    private void MeleeWeaponJob(
        Entity entity,
        ref WeaponData weapon,
        in HandleData hand,
        ref Translation position,
        ref Rotation rotation
    )
    {
        if (IsWielded(entity, weapon.Parent))
        {
            if (Has<SpearData>(entity))
                SpearWeaponJob(ref weapon, hand, ref position, ref rotation);
            else
                NewMacheteWeaponJob(ref weapon, hand, ref position, ref rotation);
        }
        if (weapon.AttackStatus == WeaponAttackStatus.MakeDamage)
            m_Striking.Enqueue(entity);
        else
            EndMotion(ref weapon);
    }

    /// <summary>A machete rests tilted and swings through its table; its hit is due at the start of the swing.</summary>
    private void NewMacheteWeaponJob(
        ref WeaponData weapon,
        in HandleData hand,
        ref Translation position,
        ref Rotation rotation
    )
    {
        // A weapon at rest keeps its pose, and the pose is read on other cores: it is written only when it moves.
        Write.IfChanged(
            ref rotation,
            Advance(ref weapon, hitAt: 0) is { } pose ? new(pose.Rotation) : Rotation.AboutZ(MacheteRestAngle)
        );
        var handle = RowOf(weapon).HandleOffset;
        Write.IfChanged(
            ref position.Value,
            hand.Pos + handle + TurnedAbout(MathF.Abs(handle.Y), rotation.Radians) + s_InFront
        );
    }

    /// <summary>A spear rests straight and thrusts along its table; its hit is due halfway.</summary>
    private void SpearWeaponJob(
        ref WeaponData weapon,
        in HandleData hand,
        ref Translation position,
        ref Rotation rotation
    )
    {
        var pose = Advance(ref weapon, hitAt: 0.5f);
        Write.IfChanged(ref rotation, new Rotation(pose?.Rotation ?? Quaternion.Identity));
        Write.IfChanged(
            ref position.Value,
            hand.Pos + RowOf(weapon).HandleOffset + (pose?.Position ?? Vector3.Zero) + s_InFront
        );
    }

    /// <summary>Steps an attack and returns the pose to show, or null for the pose of rest.</summary>
    /// <param name="hitAt">The share of the motion after which the hit is due.</param>
    private SpritePose? Advance(ref WeaponData weapon, float hitAt)
    {
        if (weapon.AttackStatus == WeaponAttackStatus.Waiting || !TryGet(weapon.Parent, out AttackData attack))
            return null;
        var motion = MotionOf(m_Motions, weapon.Type);
        var pose = motion.PoseAt((int)weapon.AttackProgress);
        if (DeltaTime <= 0)
            return pose;
        weapon.AttackProgress += float.MaxNumber(1, 1 / attack.AttackInterval);
        if (weapon.AttackStatus == WeaponAttackStatus.StartAttack && weapon.AttackProgress >= hitAt * motion.FrameCount)
            weapon.AttackStatus = WeaponAttackStatus.MakeDamage;
        return pose;
    }

    /// <summary>Deals the hits that are due, in entity order, as they draw from the system's stream.</summary>
    private void MakeDamageJob()
    {
        foreach (var entity in m_Striking.Items)
        {
            ref var weapon = ref Get<WeaponData>(entity);
            weapon.AttackStatus = WeaponAttackStatus.Attacked;
            var at = Get<LocalToWorld>(entity).Position;

            var owner = weapon.Parent;
            if (TryGet(owner, out AttackAction action) && TryGet(owner, out AttackData attack))
            {
                Commands.Append(action.Target, AttackSystem.Blow(World, owner, attack, at));
                if (!Has<Dead>(action.Target) && !Has<DestroyTag>(action.Target))
                    AddAttackBuff(Commands, GetBuffer<AttackBuffData>(entity), entity, action.Target, ref Random);
                if (RowOf(weapon).Wear is > 0 and var wear)
                    Commands.Append(entity, new DamageEvent(Entity.Null, at, wear));
            }

            if (weapon.Type == WeaponType.Spear)
                Commands.CreateParticle(new(SpriteSheetParticleValue.LanceElectric, s_SpearSparkOffset, entity));
            else if (!Has<Dead>(owner))
                Commands.CreateParticle(
                    new(SpriteSheetParticleValue.MacheteWeaponAttack, AttackSystem.BlowOffset, owner)
                );
            EndMotion(ref weapon);
        }
    }

    // This comes after the blow, so that a motion which is over in a single step still hits.
    private void EndMotion(ref WeaponData weapon)
    {
        if (
            weapon.AttackStatus != WeaponAttackStatus.Attacked
            || weapon.AttackProgress < MotionOf(m_Motions, weapon.Type).FrameCount
        )
            return;
        weapon.AttackStatus = WeaponAttackStatus.Waiting;
        weapon.AttackProgress = 0;
    }

    /// <summary>A weapon that is about to go still ends its motion, as <see cref="HeldWeaponJob"/> passes it by.</summary>
    [Job, Any(typeof(MacheteData), typeof(SpearData)), All(typeof(DestroyTag))]
    private void EndDroppedMotionJob(ref WeaponData weapon) => EndMotion(ref weapon);

    /// <summary>Rolls the buffs of a weapon or bullet that has hit, and asks for those that come up.</summary>
    internal static void AddAttackBuff(
        CommandBuffer commands,
        DynamicBuffer<AttackBuffData> buffs,
        Entity source,
        Entity victim,
        ref Xorshift random
    )
    {
        foreach (var buff in buffs)
        {
            if (random.Chance(buff.Probability))
                commands.Append(buff.BuffEntity, new ActingOnEntityBuffer(source, victim));
        }
    }
}
