/*
 * Runs three skills centred on the boss, each held as a component on him that a job works through
 * frame by frame. FlashBoyUnitJob calls Begin, which goes to RaiseField or RaiseBarrier or adds a
 * Thunderstorm. The field keeps LogicStatus at Running until FlashBoyUnitJob calls EndField, while
 * the barrier and the storm count as finished at once and live on by their own timers, so he can
 * fight or draw another skill meanwhile. The component's presence is what keeps its job running,
 * so whatever ends an effect has to remove it.
 */
namespace Nerovia;

// The skills around himself: the field that drains, the barrier that shocks back, and the storm.
public sealed partial class FlashBoyUnitSystem
{
    /// <summary>Seconds between two hums of a field, past the one that it starts with.</summary>
    private const float FieldHumInterval = 0.6f;

    /// <summary>How long after its strikes the storm kills whoever still crackles.</summary>
    private const float StormFuse = 1;

    private static readonly Vector3 s_StrikeOffset = new(0.1f, -0.4f, -0.05f);
    private static readonly Vector3 s_ExplosionOffset = new(0, -1, -0.05f);

    /// <summary>
    /// Starts the drain and makes him dizzy for as long as it lasts. DamageIncrease is read once,
    /// here: a ratio of 0.1 with an increase of 0.5 drains at 0.15 until the end, even if his
    /// fusion changes. Running makes FlashBoyUnitJob compare StatusTime with Duration and call
    /// EndField.
    /// </summary>
    private void RaiseField(Entity boss, ref FlashBoy flash, in FlashBoyFusionState state)
    {
        var data = flash.ElectromagneticFieldData;
        Commands.Add(boss, new ElectromagneticField(data.Radius, data.HpRatio * (1 + state.DamageIncrease)));
        Commands.Add(boss, new Dizziness(data.Duration, boss));
        var field = Commands.CreateParticle(
            new(SpriteSheetParticleValue.Electromagnetic_Field, s_FieldOffset, boss)
            {
                Scale = new(data.Radius, data.Radius, 1),
                LifeTime = data.Duration,
            }
        );
        Commands.Add(field, new ElectromagneticFieldEffect(0));
        flash.LogicStatus = LogicStatus.Running;
    }

    /// <summary>The field collapses, and he empties his gun in all directions.</summary>
    private void EndField(Entity boss, ref FlashBoy flash, in LinkWeaponData weapons, Vector3 at, ref Xorshift random)
    {
        // The removal and the new status come before the gun is looked at, so the field ends even
        // when he has no usable gun and no bullet is fired.
        Commands.Remove<ElectromagneticField>(boss);
        flash.LogicStatus = LogicStatus.Finish;
        var gun = weapons.WeaponEntity;
        if (
            flash.ElectromagneticFieldData.BulletCount < 1
            || !TryGet(gun, out GunData data)
            || !TryGet(gun, out WeaponData weapon)
            || !TryGetBuffer<BulletDetailBuffer>(gun, out var pattern)
            || !TryGetBuffer<AttackBuffData>(gun, out var buffs)
            || !TryGet(boss, out TeamId team)
            || Databases.Weapons.FindWeapon(weapon.WeaponIndex) is not { } row
        )
            return;
        var drawing = SpriteUvScaleData.Of(row.BulletSprite);
        int atk = World.GetOrDefault<AttackData>(boss).WeaponAtk;
        for (int i = 0; i < flash.ElectromagneticFieldData.BulletCount; i++)
        {
            // A random point in the square from -1 to 1 sets the way: (0.3, -0.4) becomes (0.6,
            // -0.8). A point almost at zero has no length to divide by, so it gives a zero
            // direction instead.
            var point = random.NextVector2(-Vector2.One, Vector2.One);
            var direction = point.LengthSquared() > SmallestNormal ? Vector2.Normalize(point) : Vector2.Zero;
            var shot = new Shot(boss, team, data, at, direction.WithZ())
            {
                Atk = atk,
                Drawing = drawing,
                WeaponRotation = SwarmMath.ToQuaternion(direction),
            };
            WeaponSystem.CreateBullet(Commands, shot, pattern.AsSpan(), buffs.AsSpan());
        }
    }

    /// <summary>
    /// The shield is a share of his original HP: a ratio of 0.2 on 1000 HP adds 200. The skill is
    /// finished at once, and ElectrostaticBarrierLogic takes the endless drawing down later.
    /// </summary>
    private void RaiseBarrier(Entity boss, ref FlashBoy flash, ref HPData health)
    {
        // A new barrier replaces the old one, shield and all.
        if (TryGet(boss, out ElectrostaticBarrier old))
        {
            health.Shield = 0;
            Commands.Destroy(old.EffectEntity);
        }
        var data = flash.ElectrostaticBarrierData;
        health.Shield += data.ShieldByHpRatio * health.Hp.OriginalValue;
        var shield = Commands.CreateParticle(
            new(SpriteSheetParticleValue.FlashShield, s_ShieldOffset, boss)
            {
                LifeTime = SpriteSheetParticleData.Endless,
            }
        );
        Commands.Add(boss, new ElectrostaticBarrier(data.Probability, data.Duration, shield));
        flash.LogicStatus = LogicStatus.Finish;
    }

    /// <summary>
    /// HpRatio is a share of the victim's original HP per second, spread over frames by DeltaTime:
    /// 0.1 of 500 HP is 50 a second, or 1 in a frame of 0.02 seconds. Strong and weak victims
    /// therefore last equally long.
    /// </summary>
    [Job, None(typeof(Dead))]
    private void ElectromagneticFieldLogic(Entity boss, in ElectromagneticField field, in Translation position)
    {
        var center = position.Value;
        foreach (ref readonly var other in Battle.Within(center, field.Radius, Constant.PlayerZombieTeamId))
        {
            if (TryGet(other.Entity, out HPData health))
                Commands.Append(
                    other.Entity,
                    new DamageEvent(boss, center, health.Hp.OriginalValue * field.HpRatio * DeltaTime)
                );
        }
    }

    /// <summary>
    /// The barrier ends when its time is up or its shield is used up, whichever comes first. What
    /// is left of the shield goes with it.
    /// </summary>
    [Job, All(typeof(FlashBoy))]
    private void ElectrostaticBarrierLogic(
        Entity boss,
        ref ElectrostaticBarrier barrier,
        ref HPData health,
        DynamicBuffer<DamageEvent> hits,
        ref Xorshift random
    )
    {
        if ((barrier.Timer -= DeltaTime) < 0 || health.Shield <= 0)
        {
            Commands.Destroy(barrier.EffectEntity);
            Commands.Remove<ElectrostaticBarrier>(boss);
            health.Shield = 0;
        }
        // This also runs in the frame in which the barrier ends, so the hits of that frame can
        // still shock their attackers. An attacker that already carries Electrification gets no
        // roll.
        var shock = Get<FlashBoy>(boss).SkillElectrificationData;
        foreach (var hit in hits)
        {
            if (!Has<Electrification>(hit.Attacker) && random.FloatProbability(barrier.Probability))
                Commands.Add(hit.Attacker, shock);
        }
    }

    /// <summary>
    /// Begin adds the storm with a timer of 0, which marks the frame of the strikes. After the fuse
    /// it kills the whole electrified query, including those electrified by a bomb, a plasma field
    /// or the barrier and not by this storm.
    /// </summary>
    [Job]
    private void ThunderstormLogic(Entity boss, ref Thunderstorm storm, in FlashBoy flash, ref Xorshift random)
    {
        if (storm.Timer == 0)
            Strike(storm.Count, flash.SkillElectrificationData, ref random);
        if ((storm.Timer += DeltaTime) <= StormFuse)
            return;
        // Set before the check for Dead, so the flash is shown even if the electrified ones have
        // all died during the fuse.
        bool any = false;
        foreach (var zombie in m_ElectrificationEntityQuery)
        {
            any = true;
            if (Has<Dead>(zombie))
                continue;
            Commands.Add(zombie, new Dead());
            Commands.CreateParticle(new(SpriteSheetParticleValue.Thunderstorm_Explosion, s_ExplosionOffset, zombie));
        }
        if (any)
            m_ThunderstormEffectEvents.Enqueue(new ThunderstormEffectEvent());
        Commands.Remove<Thunderstorm>(boss);
    }

    /// <summary>
    /// Picks from one snapshot without taking anyone out, so a zombie can be struck twice: 5
    /// strikes on 3 zombies still make 5 thunders, on 3 victims at most. With nobody to strike, the
    /// loop doesn't start.
    /// </summary>
    private void Strike(int count, in Electrification electrification, ref Xorshift random)
    {
        var calm = m_NoneElectrificationZombieQuery.ToArray();
        for (int i = 0; i < count && calm.Length > 0; i++)
        {
            var zombie = calm[random.NextInt(calm.Length)];
            Commands.Add(zombie, electrification);
            Commands.CreateParticle(new(SpriteSheetParticleValue.Thunderstorm_Thunder, s_StrikeOffset, zombie));
        }
    }

    /// <summary>
    /// The timer runs downwards from 0 and is set back once it falls below -0.6, which gives a hum
    /// about every 0.6 seconds while the drawing lives.
    /// </summary>
    [Job]
    private void ElectromagneticFieldEffectUpdateLogic(
        ref ElectromagneticFieldEffect hum,
        in SpriteSheetParticleData particle,
        in ParticleAudioEventInstance audio
    )
    {
        if ((hum.Timer -= DeltaTime) >= -FieldHumInterval)
            return;
        hum.Timer = 0;
        if (particle.EventDescription.IsValid)
            particle.EventDescription.Play();
    }

    /// <summary>Shows the storm's flash over the whole screen.</summary>
    public readonly record struct ThunderstormEffectEvent : IEvent
    {
        public void Action(World world) =>
            FlashBoyEffects.ShowOnScreen("Effect/FlashBoy/ThunderstormDayPenalty_FX", blink: false, s_StormSound);
    }
}
