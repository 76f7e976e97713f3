/*
 * Checks the mud that the Mother's lump lays, what this mud does to those on it, the unit that a
 * lump spawns at each level, and her sleep when her stability runs out. All tests but the one for
 * spawning go through Begin, which writes the level, starts it and steps past 1.1 seconds of level
 * time. They then add components or buffered events to entities found by their names in the YAML,
 * and step frames for the systems to take them up.
 */
namespace Nerovia.Tests;

/// <summary>The Mother on a small yard: her body at A, a small lump beside her and a node two cells east of it.</summary>
public sealed class MotherTests : LevelTest
{
    private const string Farm = """
        /Mother: { Place: A, DeployUnit: 92, MotherAuthoring: { NodeList: [Node] } }
        /Lump: { Place: { Mark: A, Offset: [4, 0] }, HPDataAuthoring: 500, TargetAuthoring:, SproutAuthoring: { ParentOrgan: Mother, OrganStyle: Lump, Level: 1 } }
        /Node: { Place: { Mark: A, Offset: [6, 0] }, DeployStaticUnit: mother_node, TargetAuthoring:, MotherNodeAuthoring: C }
        """;

    /// <summary>
    /// The query runs anew at each use, so the count follows the battle; keep an entity in a local
    /// to follow one tile.
    /// </summary>
    private static Entity[] Mud => Battle.Query().All(typeof(MeatMudData)).ToArray();

    [Fact]
    public void A_lump_lays_its_mud_ring_by_ring_and_an_activated_node_clears_the_mud_around_it()
    {
        Begin();
        StepSeconds(1.6f);
        // Ring 0 is the lump's own cell, which the lump, a target, already takes.
        Assert.Empty(Mud);
        StepSeconds(1.6f);
        // Ring 1 is the three by three block around the lump without its middle: 9 - 1 = 8.
        Assert.Equal(8, Mud.Length);
        Assert.False(Battle.Has<OrganLumpExpand>(EntityOf("Lump")));

        Battle.Add(EntityOf("Node"), new MotherNodeRemoveMeetMud(1));
        Step(3);
        // The node stands two cells east of the lump: the ring's column beside it is gone, the rest stays.
        Assert.Equal(5, Mud.Length);
        Assert.False(Battle.Has<MotherNodeRemoveMeetMud>(EntityOf("Node")));
    }

    [Fact]
    public void The_mud_keeps_off_a_node_in_its_ring()
    {
        // Moves the node next to the lump, where it takes one of the eight cells. The text sought
        // has to match Farm to the letter; otherwise nothing is replaced and the count below is 8,
        // not 7.
        Begin(Farm.Replace("Offset: [6, 0] }, DeployStaticUnit", "Offset: [5, 0] }, DeployStaticUnit"));
        StepSeconds(3.2f);
        Assert.Equal(7, Mud.Length);
        var node = Int2.Floor(Battle.Get<Translation>(EntityOf("Node")).Value.XY());
        Assert.DoesNotContain(node, Mud.Select(tile => Int2.Floor(Battle.Get<Translation>(tile).Value.XY())));
    }

    [Fact]
    public void What_hits_the_mud_is_thrown_away_and_a_zombie_on_it_is_bitten_and_feeds_the_Mother()
    {
        Begin();
        StepUntil(() => Mud.Length > 0, seconds: 3);
        var tile = Mud[0];
        for (int i = 0; i < 5; i++)
            Battle.Append(tile, new DamageEvent(Entity.Null, default, 10));
        var zombie = Zombie(Battle.Get<Translation>(tile).Value.X, Battle.Get<Translation>(tile).Value.Y + 0.3f);
        Battle.Add(zombie, new Dizziness(SwarmMath.Infinity));
        // She gains one biomass a second by herself, so level time is taken off both readings. A
        // rise from 3 to 4.04 within a second, for example, leaves 0.04 that came from the bite.
        float biomass = Battle.Get<Mother>(EntityOf("Mother")).Biomass - Game.Goal.LevelTime;
        StepSeconds(1);
        Assert.Equal(0, Battle.GetBuffer<DamageEvent>(tile).Length);
        var health = Battle.Get<HPData>(zombie).Hp;
        Assert.InRange(1 - health.CurrentValue / health.OriginalValue, 0.15f, 0.4f);
        Assert.True(Battle.Has<SlowDown>(zombie));
        float fed = Battle.Get<Mother>(EntityOf("Mother")).Biomass - Game.Goal.LevelTime - biomass;
        Assert.InRange(fed, 0.03f, 0.05f);
    }

    /// <summary>
    /// Each row gives a lump's level, then the unit and the loss expected for it: level 2 spawns
    /// unit 79 at a loss of 5, and level 0 spawns unit 62 at none.
    /// </summary>
    [Theory]
    [InlineData(1, 78, 1)]
    [InlineData(2, 79, 5)]
    [InlineData(3, 80, 1)]
    [InlineData(0, 62, 0)]
    public void A_lump_spawns_by_its_level(int level, int unit, float loss) =>
        Assert.Equal((unit, loss), MotherUnitSystem.SpawnOf(level));

    [Fact]
    public void Below_no_stability_she_sleeps_and_what_she_loses_meanwhile_is_lost()
    {
        Begin();
        var body = EntityOf("Mother");
        Battle.GetBuffer<MotherBodyStabilityEvent>(body).Add(new MotherBodyStabilityEvent(-1000));
        Step(2);
        Assert.True(Battle.Get<Mother>(body).IsInSleepState);
        // The fall below zero puts her to sleep and refills her stability at once, so 100 is read
        // here and not a negative number.
        Assert.Equal(100, Battle.Get<Mother>(body).BodyStability);
        Assert.True(Battle.Has<SproutGoToSleep>(EntityOf("Lump")));
        Battle.GetBuffer<MotherBodyStabilityEvent>(body).Add(new MotherBodyStabilityEvent(-30));
        Step(2);
        // An event that counted would leave 70. It has to be dropped, not kept until she wakes.
        Assert.Equal(100, Battle.Get<Mother>(body).BodyStability);
        StepSeconds(7.2f);
        Assert.False(Battle.Get<Mother>(body).IsInSleepState);
        Assert.False(Battle.Has<SproutGoToSleep>(EntityOf("Lump")));
    }

    [Fact]
    public void Her_body_is_not_drawn_awake_or_asleep()
    {
        Begin();
        var body = EntityOf("Mother");
        Step(3);
        Assert.True(Battle.Get<SpriteColor>(body).Value.W <= 0, $"awake: {Battle.Get<SpriteColor>(body)}");
        Battle.GetBuffer<MotherBodyStabilityEvent>(body).Add(new MotherBodyStabilityEvent(-1000));
        Step(3);
        Assert.True(Battle.Get<Mother>(body).IsInSleepState);
        // Checked again because falling asleep is a change of state that could bring her colour
        // back.
        Assert.True(Battle.Get<SpriteColor>(body).Value.W <= 0, $"asleep: {Battle.Get<SpriteColor>(body)}");
    }

    private void Begin(string farm = Farm)
    {
        WriteLevel("", farm);
        Start();
        StepUntil(() => Game.Goal.LevelTime > 1.1f, seconds: 3);
    }
}
