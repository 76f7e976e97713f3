/*
 * Drives the boss through a small state machine and carries out the plasma bomb. FlashBoyUnitJob
 * counts StatusTime; in NormalAttack it lets DrawSkill pick a skill by weight, which sets
 * LogicStatus to Wait. In the next frame Begin starts that skill and moves the status to Finish,
 * or to Running for the field and the surge, which last. Finish brings him back to NormalAttack
 * with the clock at 0. Bombs and the ground they electrify are entities of their own, so they go
 * on after the skill has finished.
 */
namespace Nerovia;

// His behaviour: between skills he fights with his gun, and after a few seconds he draws a skill that is ready.
public sealed partial class FlashBoyUnitSystem
{
    /// <summary>The shortest and the longest wait between two draws, in seconds.</summary>
    private const float ShortestSkillWait = 2;
    private const float LongestSkillWait = 5;

    /// <summary>How fast a bomb leaves his hand upwards.</summary>
    private const float BombThrowSpeed = 5;

    private static readonly Vector3 s_FieldOffset = new(0, 0.6f, -0.05f);
    private static readonly Vector3 s_ShieldOffset = new(0, 0.648009f, -0.05f);

    /// <summary>
    /// Chaos, watching a television and death shut this job out, so StatusTime stops and no skill
    /// is drawn, begun or ended meanwhile.
    /// </summary>
    [Job, None(typeof(FlashBoyChaosState), typeof(FlashBoyWatchTvState), typeof(Dead))]
    private void FlashBoyUnitJob(
        Entity boss,
        ref FlashBoy flash,
        DynamicBuffer<FlashBoySkill> skills,
        ref HPData health,
        in FlashBoyFusionState state,
        in LinkWeaponData weapons,
        in Translation position,
        ref Xorshift random
    )
    {
        flash.StatusTime += DeltaTime;
        if (flash.Behavior == FlashBoyBehavior.NormalAttack)
        {
            // A skill drawn here is begun in the next frame, because of the return.
            DrawSkill(ref flash, skills, state, ref random);
            return;
        }
        switch (flash.LogicStatus)
        {
            case LogicStatus.Finish:
                (flash.Behavior, flash.StatusTime) = (FlashBoyBehavior.NormalAttack, 0);
                break;
            // Begin is called in every frame that the status stays at Wait, which lets a skill
            // that can't start yet try again.
            case LogicStatus.Wait:
                Begin(boss, ref flash, ref health, state, position.Value);
                break;
            // Only the field is timed here. A running surge matches no case and is finished by
            // EndSurge.
            case LogicStatus.Running
                when flash.Behavior == FlashBoyBehavior.ElectromagneticField
                    && flash.StatusTime > flash.ElectromagneticFieldData.Duration:
                EndField(boss, ref flash, weapons, position.Value, ref random);
                break;
        }
    }

    /// <summary>
    /// Draws by weight among the skills that are unlocked and cooled down. Ready skills of weight
    /// 10 and 30 get the ranges 0 to 10 and 10 to 40; a draw of 25 out of 40 falls into the second.
    /// </summary>
    private static void DrawSkill(
        ref FlashBoy flash,
        DynamicBuffer<FlashBoySkill> skills,
        in FlashBoyFusionState state,
        ref Xorshift random
    )
    {
        if (flash.StatusTime <= flash.NextSkillTime)
            return;
        // The clock and the next wait are set before the draw, so if no skill is ready, he fights
        // on for another full wait.
        flash.StatusTime = 0;
        flash.NextSkillTime = random.NextFloat(ShortestSkillWait, LongestSkillWait);
        int total = 0;
        foreach (ref var skill in skills)
        {
            bool ready = skill.UnLock && skill.CoolDownTimer < 0;
            // A skill that isn't ready gets an empty range, which also wipes the one from an
            // earlier draw.
            skill.Range = ready ? new Int2(total, total + skill.Weight) : default;
            if (ready)
                total += skill.Weight;
        }
        // With nothing ready the total is 0, and no number is drawn from an empty span.
        int draw = total > 0 ? random.NextInt(total) : 0;
        foreach (ref var skill in skills)
        {
            // The upper end is excluded, so a draw of 10 belongs to the range 10 to 40 and not to
            // 0 to 10.
            if (skill.Range.X > draw || draw >= skill.Range.Y || skill.Range.Y - skill.Range.X < 1)
                continue;
            (flash.LogicStatus, flash.StatusTime, flash.Behavior) = (LogicStatus.Wait, 0, skill.FlashBoyBehavior);
            // The ratio is a factor on the full time: 0.8 turns 10 seconds into 8. It is fixed at
            // the draw, so a later change of fusion doesn't touch a running cooldown.
            skill.CoolDownTimer = skill.CoolDown * state.CDReduceRatio;
        }
    }

    /// <summary>The first step of the skill that he has drawn.</summary>
    private void Begin(Entity boss, ref FlashBoy flash, ref HPData health, in FlashBoyFusionState state, Vector3 at)
    {
        // Every skill needs a case that moves LogicStatus on; one without it would leave him in
        // Wait, neither fighting nor drawing.
        switch (flash.Behavior)
        {
            case FlashBoyBehavior.PlasmaBomb:
                ThrowBomb(boss, ref flash, state, at);
                break;
            case FlashBoyBehavior.DissociativeLightning:
                // The lightning starts where he stands, with its timer at 0, so its first search
                // waits the whole delay.
                var lightning = Commands.Create(Transforms.Archetype);
                Commands.Set(lightning, new Translation(at));
                var data = flash.DissociativeLightningData;
                Commands.Add(lightning, new DissociativeLightning(data.Count, data.SearchDelay, 0));
                flash.LogicStatus = LogicStatus.Finish;
                break;
            case FlashBoyBehavior.LightningSurge:
                // The trail is a child of his, so it moves along with him. The surge keeps it, so
                // that EndSurge can destroy it.
                var trail = Commands.Create(Transforms.Archetype);
                Commands.Add(trail, new Parent(boss));
                var surge = flash.LightningSurgeData;
                Commands.Add(
                    boss,
                    new LightningSurge(
                        surge.Distance,
                        surge.NumberOfTimes,
                        surge.PlasmaFieldRadius,
                        surge.PlasmaFieldDuration,
                        surge.ElectrificationProbability,
                        trail,
                        Vector3.Zero
                    )
                );
                flash.LogicStatus = LogicStatus.Running;
                break;
            case FlashBoyBehavior.ElectromagneticField:
                RaiseField(boss, ref flash, state);
                break;
            case FlashBoyBehavior.ElectrostaticBarrier:
                RaiseBarrier(boss, ref flash, ref health);
                break;
            case FlashBoyBehavior.Thunderstorm:
                // The 0 tells ThunderstormLogic that the strikes are still to come.
                Commands.Add(boss, new Thunderstorm(flash.ThunderstormData.Count, 0));
                flash.LogicStatus = LogicStatus.Finish;
                break;
        }
    }

    /// <summary>Throws at where his target stands now. Without a living target he waits.</summary>
    private void ThrowBomb(Entity boss, ref FlashBoy flash, in FlashBoyFusionState state, Vector3 at)
    {
        // Returning here leaves the status at Wait, so the throw is tried again next frame with
        // whatever target he has then.
        if (!TryGet(boss, out AttackAction attack) || Has<Dead>(attack.Target))
            return;
        var data = flash.PlasmaBombData;
        // The drawing is endless because the flight has no fixed length; PlasmaBombBoomLogic
        // destroys the bomb when it hits.
        var bomb = Commands.CreateParticle(
            new(SpriteSheetParticleValue.ElecBoom, at) { LifeTime = SpriteSheetParticleData.Endless }
        );
        // The damage is fixed at the throw: 100 with an increase of 0.5 makes 150, whatever his
        // fusion is when the bomb lands.
        Commands.Add(
            bomb,
            new PlasmaBomb(
                boss,
                data.Radius,
                data.Damage * (1 + state.DamageIncrease),
                data.PlasmaFieldRadius,
                data.PlasmaFieldDuration,
                flash.SkillElectrificationData
            )
        );
        if (TryGet(attack.Target, out LocalToWorld target))
        {
            // The sideways speed follows from the distance and the fixed upward speed. The height
            // of the target is kept as the bomb's ground, since it may differ from his own.
            var offset = (target.Position - at).XY();
            var velocity = InGameSystemUtility.CalculateParabolicSpeedVecByVector(offset, BombThrowSpeed);
            Commands.Add(bomb, new Parabolic(velocity.WithZ()));
            Commands.Add(bomb, new GroundY(target.Position.Y));
        }
        flash.LogicStatus = LogicStatus.Finish;
    }

    /// <summary>
    /// Runs once the flying bomb is marked as hit. The blast hurts every team but the static one,
    /// his own side included, and spares only the thrower. The field it leaves has a probability of
    /// 1, so each of its rolls succeeds.
    /// </summary>
    [Job, All(typeof(IsHit), typeof(Parabolic), typeof(GroundY))]
    private void PlasmaBombBoomLogic(Entity bomb, in PlasmaBomb plasma, in LocalToWorld place)
    {
        var center = place.Position;
        LayField(
            center,
            plasma.Creator,
            plasma.PlasmaFieldRadius,
            plasma.PlasmaFieldDuration,
            1,
            plasma.SkillElectrificationData
        );
        foreach (ref readonly var other in Battle.Within(center, plasma.Radius))
        {
            if (other.TeamId != Constant.StaticTeamId && other.Entity != plasma.Creator)
                Commands.Append(other.Entity, new DamageEvent(bomb, center, plasma.Damage));
        }
        Commands.Destroy(bomb);
    }

    /// <summary>Ground that electrifies for as long as its drawing lives.</summary>
    private void LayField(
        Vector3 center,
        Entity creator,
        float radius,
        float seconds,
        float probability,
        in Electrification electrification
    )
    {
        var field = Commands.CreateParticle(
            new(SpriteSheetParticleValue.ElecPath, center) { Scale = new(radius, radius, 1), LifeTime = seconds }
        );
        Commands.Add(field, new PlasmaField(creator, radius, probability, electrification, 0));
    }

    /// <summary>
    /// Rolls about once a second for each body inside that isn't electrified yet. At a probability
    /// of 0.3, someone who stays for three rolls is caught with a chance of 1 - 0.7 * 0.7 * 0.7,
    /// about 66 percent. The first roll comes after a full second, so crossing quickly can cost
    /// nothing.
    /// </summary>
    [Job]
    private void PlasmaFieldLogic(ref PlasmaField field, in LocalToWorld place, ref Xorshift random)
    {
        if ((field.Timer += DeltaTime) < 1)
            return;
        field.Timer = 0;
        foreach (ref readonly var other in Battle.Within(place.Position, field.PlasmaFieldRadius))
        {
            if (
                other.TeamId != Constant.StaticTeamId
                && other.Entity != field.Creator
                && !Has<Electrification>(other.Entity)
                && random.FloatProbability(field.Probability)
            )
                Commands.Add(other.Entity, field.SkillElectrificationData);
        }
    }
}
