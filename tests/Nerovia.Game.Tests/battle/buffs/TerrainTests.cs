/*
 * Places fire, oil, mines, grenades, black holes and rectangular areas among units and checks whom
 * they reach and when. Positions sit just inside or outside a cell, a radius or an edge, so moving
 * a unit slightly can change the expected result. Charge puts the mine, the grenade and the black
 * hole at (10, 10) for the human team with an attack of 20, which is where the losses of 20 come
 * from. AreaListTests counts the bytes allocated by the current thread, so it limits the workers
 * to one and runs apart from the other tests.
 */
namespace Nerovia.Tests;

public sealed class TerrainTests() : BattleTest(withGameContent: true)
{
    private static int Shambler => Rows.Unit("shambler");
    private static int Crawler => Rows.Unit("crawlers");
    private static int Townsperson => Rows.Unit("townsperson");
    private static int Firefighter => Rows.Unit("firefighter");

    [Fact]
    public void Fire_ticks_once_a_second_on_both_sides_in_its_own_cell_and_spares_the_fireproof()
    {
        // The fire is in cell (3, 8). The third unit is only 0.4 away from it but across the
        // border in cell 4, while the firefighter shares the cell and is spared for what it is.
        Entity[] units =
        [
            Rooted(Shambler, 3.2f, 8.5f),
            Rooted(Townsperson, 3.8f, 8.5f),
            Rooted(Shambler, 4.1f, 8.2f),
            Rooted(Firefighter, 3.5f, 8.9f),
        ];
        Spawn(3.7f, 8.2f, new FireTerrain(5), new TerrainData(3));
        StepSeconds(2.5f);
        // Three ticks of 5 fall within 2.5 seconds, so the first comes at the start and not after
        // a full second.
        Assert.Equal([15, 15, 0, 0], units.Select(HpLost));
    }

    [Fact]
    public void Placed_oil_slows_catches_fire_in_the_same_cell_and_burns_away()
    {
        var zombie = Rooted(Shambler, 5.5f, 5.5f);
        float speed = World.Get<SpeedData>(zombie).Value;
        // Two cells wide around x = 6, the oil covers the cells centred on 5.5 and 6.5, and the
        // zombie stands in the first.
        Make("{ base: Oil, at: [6, 5.5], DeployOil: { Size: [2, 1], OilVolume: 2 } }");
        StepSeconds(1);
        Assert.Equal(speed / 2, World.Get<SpeedData>(zombie).Value);

        Make("{ base: Fire, at: [5.5, 5.5], DeployFire: { LifeTime: 0.1 } }");
        StepSeconds(1.5f);
        Assert.True(World.Has<OnFire>(zombie));
        StepSeconds(2);
        // Only the oil of the right-hand cell is left: the fire used up the oil of its own cell,
        // went out and did not spread.
        Assert.Equal(new Vector2(6.5f, 5.5f), PositionOf(Assert.Single(AllWith<TerrainData>())));
        Assert.Equal(speed, World.Get<SpeedData>(zombie).Value);
        Assert.False(World.Has<OnFire>(zombie));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 20)]
    public void A_mine_waits_for_a_victim_and_spares_whom_it_should(bool friendlyDamage, float friendsLoss)
    {
        // None of these sets the mine off: its owner on top of it, a crawler 0.5 away and a zombie
        // at exactly the radius of 1.5.
        Entity[] spared = [Rooted(Townsperson, 10, 10), Rooted(Crawler, 10.5f, 10), Rooted(Shambler, 11.5f, 10)];
        var mine = Charge(new Landmine(spared[0], friendlyDamage, 1.5f));
        StepSeconds(0.2f);
        Assert.True(World.Exists(mine));

        // The zombie is 1.4 away, just inside the radius, and triggers the mine. The townsperson 1
        // away is on the mine's side and is hurt only with friendly damage on.
        Entity[] near = [Rooted(Shambler, 10, 11.4f), Rooted(Townsperson, 9, 10)];
        StepSeconds(0.2f);
        Assert.False(World.Exists(mine));
        Assert.Equal([0, 0, 0, 20, friendsLoss], spared.Concat(near).Select(HpLost));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_grenade_goes_off_once_when_its_fuse_ends(float leadTime)
    {
        var zombie = Rooted(Shambler, 12, 10);
        Step(2);
        var grenade = Charge(new Grenade(default, leadTime, 3));
        StepSeconds(leadTime);
        Assert.Equal(0, HpLost(zombie));
        // A few further steps let the blast land; a loss of 20 and not more shows that it struck
        // once.
        Step(6);
        Assert.Equal((20, false), (HpLost(zombie), World.Exists(grenade)));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(1.5f)]
    [InlineData(3.7f)]
    public void An_area_lists_each_unit_inside_it_once_up_to_every_edge(float size)
    {
        // The centre is off the grid, so the edges cut through cells. For a size of 2 the walkers
        // stand at 0.98 inside and 1.02 outside on each side.
        var center = new Vector2(10.9f, 10.9f);
        var area = Spawn(center.X, center.Y, new RectArea(new(size)));
        World.Add<ResultEntityBuffer>(area);
        Entity At(Int2 side, float reach) => Walker(center.X + side.X * reach, center.Y + side.Y * reach);
        var inside = Walk.Neighbors.Select(side => At(side, size / 2 - 0.02f)).ToHashSet();
        foreach (var side in Walk.Neighbors)
            At(side, size / 2 + 0.02f);
        Step(3);
        var listed = World.GetBuffer<ResultEntityBuffer>(area).AsSpan().ToArray();
        // SetEquals ignores repeats, so the length is compared too; a unit listed twice would pass
        // otherwise.
        Assert.True(listed.Length == inside.Count && inside.SetEquals(listed.Select(member => member.Entity)));
    }

    [Fact]
    public void A_black_hole_drags_in_all_but_its_creator()
    {
        // Both are within the radius of 3, the creator 2 to the left and the victim 2.5 to the
        // right, so only being the creator can keep the first off the list.
        var (creator, victim) = (Unit(Townsperson, 8, 10), Unit(Townsperson, 12.5f, 10));
        Array.ForEach([creator, victim], unit => World.Add(unit, new IdleEvaluate(1, IsJustStand: true)));
        var hole = Charge(new BlackHole(creator, Radius: 3, Force: 3));
        World.Add<BlackHoleDragResultEntity>(hole);
        StepSeconds(1);
        Assert.InRange(PositionOf(victim).X, 10, 11.5f);
        Assert.Equal(victim, Assert.Single(World.GetBuffer<BlackHoleDragResultEntity>(hole).AsSpan().ToArray()).Value);
    }

    private Entity Charge(object kind) =>
        Spawn(10, 10, kind, new TeamId(Constant.HumanTeamId), new AttackData { BasicAtk = 20 });
}

/// <summary>It sets the workers' thread count, so no other test runs beside it.</summary>
[CollectionDefinition(nameof(AreaListTests), DisableParallelization = true)]
[Collection(nameof(AreaListTests))]
public sealed class AreaListTests : BattleTest
{
    /// <summary>On the old lists, the crowded area grew the list that the empty one left from nothing to 128: 2,016 bytes.</summary>
    [Fact]
    public void ACrowdedAreaTakesTheListThatAnEmptyOneLeftWithoutGrowingIt()
    {
        using var threads = WorkerThreads.Use(1);
        // Ten columns and eight rows, 0.25 apart, reach from (10, 10) to (12.25, 11.75) and so fit
        // in the area of 9 to 13 around (11, 11).
        for (int i = 0; i < 80; i++)
            Walker(10 + i % 10 * 0.25f, 10 + i / 10 * 0.25f);
        var empty = Area(25, 25);
        Step(2);
        World.Destroy(empty);
        Step();

        var crowded = Area(11, 11);
        // Taken after the area is created and right before the step that first fills its list, so
        // that only the filling is measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(80, World.GetBuffer<ResultEntityBuffer>(crowded).Length);
    }

    private Entity Area(float x, float y)
    {
        var area = Spawn(x, y, new RectArea(new(4)));
        World.Add<ResultEntityBuffer>(area);
        return area;
    }
}
