/*
 * Checks how queued DamageEvent entries turn into lost hit points, and what follows from them:
 * leeching, currency, calls for help, a change of target, armour, shields, regeneration, broken
 * doors and knockback. Most tests append events to an entity's buffer, step the world and compare
 * the outcome. Tests of crowds run on one and on eight worker threads with the same expectations,
 * so results must not depend on how the work is split.
 */
namespace Nerovia.Tests;

/// <summary>Some of these set the workers' thread count, so no other test runs beside them.</summary>
[CollectionDefinition(nameof(DamageTests), DisableParallelization = true)]
[Collection(nameof(DamageTests))]
public sealed class DamageTests : CombatTest
{
    /// <summary>
    /// The hit is 40. Defence scales it first, so 0.25 leaves 30 and -0.5 makes it 60; the shield
    /// then absorbs from the rest. With defence 0.5 and shield 50, 20 reaches the shield and 30 of
    /// it is left. A miss probability of 1 touches neither.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 40, 0)]
    [InlineData(0.25f, 0, 0, 30, 0)]
    [InlineData(-0.5f, 0, 0, 60, 0)]
    [InlineData(0, 30, 0, 10, 0)]
    [InlineData(0.5f, 50, 0, 0, 30)]
    [InlineData(0, 30, 1, 0, 30)]
    public void AHitPassesMissDefenceAndShieldAndLeechesWhatIsLost(
        float defense,
        float shield,
        float miss,
        float lost,
        float shieldLeft
    )
    {
        var (victim, attacker) = (Dummy(5, 5), Dummy(9, 5));
        // At 1 of its 10000 hit points the attacker has room to heal, so the leeched amount is not
        // cut off by the maximum.
        World.Get<HPData>(attacker).Hp.CurrentValue = 1;
        World.Get<HPData>(victim).Shield = shield;
        World.Set(victim, new DefenseData(defense));
        World.Append(victim, new DamageEvent(attacker, default, 40, LeechLife: 0.5f, MissProbability: miss));
        Step(2);

        Assert.Equal((lost, shieldLeft), (LossOf(victim), World.Get<HPData>(victim).Shield));
        // Half of what was really lost is leeched: a loss of 60 brings the attacker to 31, and a
        // hit stopped by the shield leaves it at 1.
        Assert.Equal(1 + lost / 2, HpOf(attacker));
    }

    /// <summary>
    /// The human has 20 hit points, so a shambler's 500 draws only 20, paid as 40 blood at the rate
    /// of 2. A townsperson's 10 draws 3.
    /// </summary>
    [Theory]
    [InlineData("shambler", 4, 4)]
    [InlineData("townsperson", 10, 3)]
    [InlineData("shambler", 500, 20)]
    public void BloodIsPaidForWhatAHumanHadLeftAndBrainsForAKill(string attackerKey, float damage, float drawn)
    {
        int attackerId = Rows.Unit(attackerKey);
        var (human, attacker) = (Unit(Townsperson, 5, 5), Unit(attackerId, 9, 5));
        var player = UserData.Instance;
        player.StatValueDic[StatType.DrawBloodIncrease] = 2;
        player.StatValueDic[StatType.DrawBrainIncrease] = 7;
        World.Set(human, new HPData(20));
        // Both balances are noted before the hit so that only the gain is compared.
        var (blood, brain) = (player.GetCurrencyValue(CurrencyType.Blood), player.GetCurrencyValue(CurrencyType.Brain));

        World.Append(human, new DamageEvent(attacker, default, damage));
        Step(3);
        bool killed = damage >= 20;
        Assert.Equal(killed, World.Has<Dead>(human));
        Assert.Equal(2 * drawn, player.GetCurrencyValue(CurrencyType.Blood) - blood, 0.01);
        Assert.Equal(killed ? 7 : 0, player.GetCurrencyValue(CurrencyType.Brain) - brain, 0.01);
    }

    [Fact]
    public void AHurtHumanCallsForHelpAtFirstAndOnEveryThirtyFirstFrameOfHits()
    {
        var human = Unit(Townsperson, 7, 12);
        // This query has side effects: it runs a frame of hits per number, and only when
        // enumerated. The ToArray below does so once; a second enumeration would deal another 40
        // frames of hits.
        var calls = Enumerable
            .Range(0, 40)
            .Where(_ =>
            {
                // Two hits in a frame advance the count once, or the second call would come well
                // before frame 31.
                Hit(human, 0.1f, 0.1f);
                return State.CallForHelpMultiHashMap.ContainsKey(new Int2(1, 2));
            });
        Assert.Equal([0, 31], calls.ToArray());
        Assert.Equal(20, World.Get<UnitData>(human).Offensive);
    }

    [Theory]
    [InlineData(false, 0, false)]
    [InlineData(false, 6, true)]
    [InlineData(true, 0, true)]
    public void AChaserTurnsOnItsAttackerAfterALongOrHopelessChase(bool invulnerable, float chased, bool turns)
    {
        var (zombie, far, near) = (Dummy(2, 2), Unit(Townsperson, 25, 25), Unit(Townsperson, 5, 2));
        // A target with locked hit points makes the chase hopeless, so the zombie turns even with
        // no time spent on it.
        if (invulnerable)
            World.Add(far, new LockHp { Time = -1 });
        Attack(zombie, far);
        // Sets the time already spent on the target instead of playing it out: 0 keeps the far
        // human, 6 lets the near attacker take over.
        World.Get<AttackAction>(zombie).FocusTime = chased;
        World.Append(zombie, new DamageEvent(near, default, 1));
        Step(2);
        Assert.Equal(turns ? near : far, World.Get<AttackAction>(zombie).Target);
    }

    [Fact]
    public void ArmourTakesTheLatestHitsLocksWhenAPlateBreaksAndLeavesAWeakBody()
    {
        var zombie = Dummy(5, 5);
        // The restore wait is set beyond reach so that no plate grows back during the test.
        World.Add(zombie, new ZombieArmorData { LockHpInterval = 0.5f, WaitRestoreHpTime = float.MaxValue });
        World.Add<ArmorHpSetState>(zombie);
        World.AddBuffer(zombie, new ArmorData(100), new ArmorData(50));

        // The latest hits go to the armour first. The two of 30 break the plate of 50, which
        // swallows the 10 left over, and the earlier 7 goes to the body.
        Hit(zombie, 7, 30, 30);
        Assert.Equal(7, LossOf(zombie));
        Hit(zombie, 500);
        StepSeconds(0.5f);
        Hit(zombie, 100);
        Assert.Equal(7, LossOf(zombie));
        Assert.True(World.GetBuffer<ArmorData>(zombie).IsEmpty);

        // This outlasts the lock of 0.5 seconds, so the next hit can reach the body.
        StepSeconds(0.6f);
        Hit(zombie, 10);
        // With no plates left the body takes half as much again: a hit of 10 costs 15, and 7 + 15
        // is 22.
        Assert.Equal(22, LossOf(zombie));
    }

    [Fact]
    public void AShieldSwallowsTheHitThatBreaksItAndLockedHitPointsTakeNothing()
    {
        var zombie = Dummy(5, 5);
        // Half of 80 gives a shield of 40. The two latest hits of 25 break it and the 10 beyond
        // that is swallowed, so only the 3 gets through.
        World.Add(zombie, new DefenseShield { OriginalHpValue = 80, CurrentHpProportion = 0.5f });
        Hit(zombie, 3, 25, 25);
        Assert.Equal(3, LossOf(zombie));
        Assert.True(World.Get<DefenseShield>(zombie).IsProportionZero);

        World.Add(zombie, new LockHp { Time = -1 });
        Hit(zombie, Constant.MaxDamage);
        Assert.Equal(3, LossOf(zombie));
    }

    [Fact]
    public void AZombieLeftAloneRegeneratesAndNoHealPassesTheMaximum()
    {
        var zombie = Dummy(5, 5, hp: 100);
        UserData.Instance.StatValueDic[StatType.RestoreHealthAfterOutBattle] = 10;
        Hit(zombie, 50);
        // Regeneration waits 5 seconds after a hit. At 4.9 nothing has come back; at 6 one second
        // at 10 a second has brought 50 to 60.
        StepSeconds(4.9f);
        Assert.Equal(50, HpOf(zombie));
        StepSeconds(1.1f);
        Assert.Equal(60, HpOf(zombie), 0.5);

        // The heal is capped at 100 before the hit of 20 is taken, which leaves 80. The hit also
        // restarts the wait, so a second later it is still 80.
        World.Append(zombie, new RestoreHpEvent(500));
        Hit(zombie, 20);
        StepSeconds(1);
        Assert.Equal(80, HpOf(zombie));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void ACrowdLeftAloneAtOnceRegeneratesAsOneAndThoseHitAgainStop(int threadCount)
    {
        using var threads = WorkerThreads.Use(threadCount);
        var zombies = Crowd(600);
        UserData.Instance.StatValueDic[StatType.RestoreHealthAfterOutBattle] = 10;
        foreach (var zombie in zombies)
            World.Append(zombie, new DamageEvent { Damage = 50 });
        Step();
        StepSeconds(5.5f);
        float rested = HpOf(zombies[0]);
        // After the wait of 5 seconds about half a second of regeneration is left, near 5 points
        // on top of 50.
        Assert.InRange(rested, 53, 56);
        Assert.All(zombies, zombie => Assert.Equal(rested, HpOf(zombie)));

        // A hit of zero damage is enough to stop regeneration. It goes to every seventh zombie, so
        // hit and unhit ones lie mixed throughout the crowd.
        for (int i = 0; i < zombies.Length; i += 7)
            World.Append(zombies[i], new DamageEvent());
        Step(2);
        var before = zombies.Select(HpOf).ToArray();
        StepSeconds(1);
        for (int i = 0; i < zombies.Length; i++)
            Assert.Equal(before[i] + (i % 7 == 0 ? 0 : 10), HpOf(zombies[i]), 0.5);
    }

    [Fact]
    public void WhatCannotBeHitHealsAsWhatCan()
    {
        var hittable = Dummy(5, 5, hp: 100);
        World.Set(hittable, new RestoreHpData(10));
        // Spawned without a DamageEvent buffer, so it cannot be hit and its healing must not hang
        // on the handling of damage.
        var untouchable = Spawn(9, 5, new HPData(100), new RestoreHpData(10), new RestoreHpEvent(0));
        foreach (var entity in new[] { hittable, untouchable })
        {
            World.Get<HPData>(entity).Hp.CurrentValue = 50;
            World.Append(entity, new RestoreHpEvent(15));
        }
        StepSeconds(1);
        // From 50, the event adds 15 and one second of restoring adds 10.
        Assert.Equal(75, HpOf(untouchable), 0.5);
        Assert.Equal(HpOf(hittable), HpOf(untouchable));

        foreach (var entity in new[] { hittable, untouchable })
            World.Append(entity, new RestoreHpEvent(500));
        Step(1);
        Assert.Equal((100f, 100f), (HpOf(hittable), HpOf(untouchable)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void AmongHundredsOnlyThoseHitLoseHitPointsBeTheyUnitsDoorsOrProps(int threadCount)
    {
        using var threads = WorkerThreads.Use(threadCount);
        var units = Crowd(600);
        // Defence is cleared so that the loss equals the damage dealt.
        foreach (var unit in units)
            World.Set(unit, new DefenseData(0));
        var door = Door(27, 27, hp: 100);
        var prop = Spawn(28.5f, 28.5f, new HPData(100), new DamageEvent());
        // Damages of 10, 11 and 12 alternate among those hit, so a hit credited to the wrong unit
        // would show.
        for (int i = 0; i < units.Length; i += 7)
            World.Append(units[i], new DamageEvent { Damage = 10 + i % 3 });
        World.Append(door, new DamageEvent { Damage = 30 });
        World.Append(prop, new DamageEvent { Damage = 100 });
        Step(2);

        for (int i = 0; i < units.Length; i++)
            Assert.Equal(i % 7 == 0 ? 10 + i % 3 : 0, LossOf(units[i]));
        Assert.Equal(70, HpOf(door));
        Assert.True(World.Has<DestroyTag>(prop));
    }

    [Fact]
    public void ABrokenDoorOpensItsCellsAndItsBuildingAndIsCounted()
    {
        Map("...", "#D#", "...");
        UserData.Instance.AnalyzeData.Enable = true;
        var building = Spawn(1, 2, new BuildingData());
        var door = Door(1, 1, hp: 100, building);
        // Leaves 40 of 100, and a damaged door must still block its cell.
        Hit(door, 60);
        Assert.False(State.PathFindingGrid.GetGridObject(new(1, 1)).IsWalkable);

        Hit(door, 20, 20);
        // The door is already broken but not yet gone; this late hit must not count it a second
        // time.
        Hit(door, 20);
        Step();
        Assert.False(World.Exists(door));
        Assert.True(State.PathFindingGrid.GetGridObject(new(1, 1)).IsWalkable);
        Assert.True(World.Get<BuildingData>(building).IsOpen);
        Assert.Equal(1, UserData.Instance.AnalyzeData.GetInt(Counters.DestroyDoor));
    }

    [Fact]
    public void ADestroyedBossPartIsReportedToItsBossOnce()
    {
        var boss = World.Create();
        var stability = World.AddBuffer<MotherBodyStabilityEvent>(boss);
        var losses = World.AddBuffer<MotherHpEvent>(boss);
        var durability = World.AddBuffer<ReduceSilentStatueDurable>(boss);
        object[] parts =
        [
            new SproutData
            {
                ParentOrganEntity = boss,
                Level = 1,
                ReduceBodyStability = 1,
            },
            new SproutData
            {
                ParentOrganEntity = boss,
                Level = 3,
                ReduceBodyStability = 2,
            },
            new ParentOrgan(boss, 4),
            new ExistenceNodeTag(boss, 5),
        ];
        foreach (object part in parts)
            Spawn(5, 5, part, new HPData(10), new DamageEvent { Damage = 10 });
        Step(5);

        // The values follow the order in which the parts were spawned. The frames after the first
        // add no further entries, so a destroyed part reports once.
        Assert.Equal([new(-1), new(-2), new(-4)], stability.ToArray());
        Assert.Equal([new(0.25f)], losses.ToArray());
        Assert.Equal([new(5)], durability.ToArray());
    }

    [Fact]
    public void TheFirstHitOfAFrameFlashesAndKnocksBackAndAWallTakesItsShareOfThePush()
    {
        // The first row is the upper one: the wall begins at y 2, just above the human at 1.9.
        Map("########", "........", "........");
        var human = Unit(Townsperson, 2.5f, 1.9f);
        var position = World.Get<Translation>(human).Value;
        // A blow from the lower left pushes up and to the right. The next one, from the right,
        // would push back to the left, and its larger force is ignored because it comes second.
        World.Append(human, new DamageEvent(default, position - new Vector3(1, 1, 0), 1, RepulseForce: 0.2f));
        World.Append(human, new DamageEvent(default, position + Vector3.UnitX, 1, RepulseForce: 0.5f));
        Step();
        Assert.InRange(World.Get<SpriteColor>(human).WhiteProgress, 0.7f, 0.8f);
        StepSeconds(1);

        // The diagonal push gives x only its share of one over root two, about 0.85, so the human
        // ends near 3.35. The wall takes the upward share and holds y below 2.
        Assert.Equal(2.5f + 30 * 0.2f * 0.2f / MathF.Sqrt(2), PositionOf(human).X, 0.05);
        Assert.InRange(PositionOf(human).Y, 1.9f, 2);
        Assert.False(World.Has<Shake>(human));
    }

    [Fact]
    public void AThrownThingLandsWhereAndWhenItWasAimedAndStaysThere()
    {
        // The flight from (5, 5) to (9, 6) is to take 1.5 seconds. The checks at 1.45 and 2.45
        // seconds bracket the landing, and the later one shows that the bomb does not slide on.
        var velocity = ForceSystem.CalcParabolicVelocity(new(5, 5, 0), new(9, 6, 0), time: 1.5f);
        var bomb = Spawn(5, 5, new Parabolic(velocity), new GroundY(6));
        StepSeconds(1.45f);
        Assert.False(World.Has<OnHit>(bomb));
        StepSeconds(1);
        Assert.True(World.Has<OnHit>(bomb));
        Assert.InRange(Vector2.Distance(new(9, 6), PositionOf(bomb)), 0, 0.2f);
    }

    /// <summary>A crowd of dummies of 100 hit points, in rows of 25.</summary>
    private Entity[] Crowd(int count)
    {
        var dummies = new Entity[count];
        // Whole-number division picks the row. 600 dummies fill x 1 to 25 and y 1 to 24, clear of
        // the door and prop that one test puts beyond 27.
        for (int i = 0; i < count; i++)
            dummies[i] = Dummy(1 + i % 25, 1 + i / 25, hp: 100);
        return dummies;
    }
}
