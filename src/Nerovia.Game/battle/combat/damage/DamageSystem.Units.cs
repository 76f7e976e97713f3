namespace Nerovia;

// Hits on units: lost hit points, blood, calls for help, death, and what the player earns by them.
public sealed partial class DamageSystem
{
    /// <summary>How much of the damage counts as drawn blood when the attacker is no zombie.</summary>
    private const float OthersBloodShare = 0.3f;
    private const int BleedPercent = 80;

    /// <summary>A hit that takes this share of what was left always bleeds.</summary>
    private const float HeavyHit = 0.5f;
    private const int FewestDrops = 3;
    private const int MostDrops = 5;
    private const int DeathDrops = 6;

    private const float OffensivePerHit = 0.5f;
    private const int HitsBetweenCalls = 30;
    private const float CallSeconds = 3;

    /// <summary>A unit that has chased this long, and is still this far off in path cost, turns on whoever hits it.</summary>
    private const float LongChase = 5;
    private const int FarOff = 25;

    private static readonly Sound s_FallDown = new("event:/Sound/Sound_FallDown");

    /// <summary>Takes the hits on units, in entity order, as they draw from the system's stream.</summary>
    private void UnitDamageJob()
    {
        foreach (var entity in m_Hit.Items)
        {
            if (m_Units.Matches(entity) && !GetBuffer<DamageEvent>(entity).IsEmpty)
                DamageUnit(entity);
        }
    }

    private void DamageUnit(Entity entity)
    {
        var hits = GetBuffer<DamageEvent>(entity);
        ref var unit = ref Get<UnitData>(entity);
        ref var health = ref Get<HPData>(entity);
        var defense = Get<DefenseData>(entity);
        var position = Get<Translation>(entity).Value;
        float before = health.Hp.CurrentValue;
        float drawn = MathF.Max(0, MathF.Min(TakeHits(hits, ref health, defense, position), before));

        if (ShouldCounterattack(entity, position))
            Counterattack(entity, hits[hits.Length - 1].Attacker);
        if (Random.IntProbability(BleedPercent) || drawn / before >= HeavyHit)
            World.SpawnBlood(position.XY(), Random.NextInt(FewestDrops, MostDrops + 1));
        if (unit.UnitType == UnitType.Human)
        {
            World.Gain(CurrencyType.Blood, drawn * Stat(StatType.DrawBloodIncrease));
            Provoke(entity, ref unit, position);
        }
        if (health.Hp.CurrentValue <= 0)
            Die(entity, ref unit, position);
        hits.Clear();
    }

    /// <summary>Whoever marks a unit as dead without hurting it need do nothing more.</summary>
    [ParallelJob(BatchSize = 64), All(typeof(Dead)), None(typeof(DisableAnimation))]
    private static void CollapseJob(ref UnitData unit) => unit.SwitchAnim(UnitAnimType.Dead);

    /// <summary>Returns how much of the loss counts as blood drawn.</summary>
    private float TakeHits(DynamicBuffer<DamageEvent> hits, ref HPData health, DefenseData defense, Vector3 position)
    {
        float drawn = 0;
        bool anyMiss = false;
        foreach (ref var hit in hits)
        {
            if (Random.Chance(hit.MissProbability))
            {
                anyMiss = true;
                continue;
            }
            float damage = hit.Damage * (1 - defense.Value);
            float absorbed = float.MinNumber(damage, health.Shield);
            float lost = damage - absorbed;
            health.Shield -= absorbed;
            health.Hp.CurrentValue -= lost;

            if (hit.LeechLife * lost is > 0 and var leeched)
                Commands.Append(hit.Attacker, new RestoreHpEvent(leeched));
            if (TryGet(hit.Attacker, out UnitData attacker))
                drawn += attacker.UnitType == UnitType.Zombie ? lost : lost * OthersBloodShare;
        }
        if (anyMiss)
            World.RequestParticle(SpriteSheetParticleValue.MissTip, position + EffectOffset.InFront);
        return drawn;
    }

    private bool ShouldCounterattack(Entity entity, Vector3 position)
    {
        if (!TryGet(entity, out AttackAction action))
            return false;
        return Has<LockHp>(action.Target)
            || action is { FocusTime: > LongChase, AttackStatus: AttackStatus.MoveToTarget }
                && PathCosts.CalcHCost(action.Pos - Battle.PathFindingGrid.GetXY(position)) >= FarOff;
    }

    /// <summary>A cloud, a drop or a blast hits in its own name, and a body fights no more: neither is turned on.</summary>
    private void Counterattack(Entity entity, Entity attacker)
    {
        if (Has<AttackEvaluate>(entity) && Has<UnitData>(attacker) && !Has<Dead>(attacker))
            Get<AttackEvaluate>(entity).Target = attacker;
    }

    private void Provoke(Entity human, ref UnitData unit, Vector3 position)
    {
        unit.Offensive += OffensivePerHit;
        if (unit.CoolTimeForCallHelp > 0)
        {
            unit.CoolTimeForCallHelp--;
            return;
        }
        unit.CoolTimeForCallHelp = HitsBetweenCalls;
        Battle.CallForHelpMultiHashMap.Add(Battle.Quadrants.CellOf(position), new CallForHelp(human, position));
        World.ShowBubble(human, Emoji.help, CallSeconds);
    }

    private void Die(Entity entity, ref UnitData unit, Vector3 position)
    {
        Commands.Add<Dead>(entity);
        if (unit.UnitType == UnitType.Human)
        {
            World.Gain(CurrencyType.Brain, Stat(StatType.DrawBrainIncrease));
            World.Gain(CurrencyType.Energy, Stat(StatType.CollectEnergyByKill));
        }
        else
            World.Gain(CurrencyType.Energy, unit.EnergyCost * Stat(StatType.EnergyRecycle));
        World.SpawnBlood(position.XY(), DeathDrops);
        unit.SwitchAnim(UnitAnimType.Dead);
        s_FallDown.Play();
    }
}
