/*
 * Checks what bullets, a boomerang, a fire star and ramming cars do to the units, walls and doors
 * they meet. The tests place targets that hold still, launch one kind of hitter, run frames of the
 * simulation and then compare the hit points lost or the components left behind. Ramming tests
 * share the Car helper, which sends a box along the x axis; the rest spawn their hitter directly
 * or fire it from a weapon.
 */
namespace Nerovia.Tests;

public sealed class CollisionTests : CombatTest
{
    private static readonly TeamId s_Humans = new(Constant.HumanTeamId);

    /// <summary>
    /// A z marks a zombie's cell, so the first street puts them at x 3.5, 7.5 and 11.5. The
    /// pistol's bullet ends at the first, the sniper rifle's goes through three, a # at cell 5
    /// stops it after one, and a ~ there does not.
    /// </summary>
    [Theory]
    [InlineData("...z...z...z..", "pistol", 1)]
    [InlineData("...z...z...z..", "sniper_rifle", 3)]
    [InlineData("...z.#.z...z..", "sniper_rifle", 1)]
    [InlineData("...z.~.z...z..", "sniper_rifle", 3)]
    public void ABulletPassesFriendsAndStopsAtAWallOrItsLastHit(string street, string weaponKey, int victims)
    {
        int weaponId = Rows.Weapon(weaponKey);
        Map(street, street);
        var zombies = street
            .Index()
            .Where(cell => cell.Item == 'z')
            .Select(cell => Dummy(cell.Index + 0.5f, 0.2f))
            .ToArray();
        // The friend stands at 2.2, between the shooter at 0.7 and the nearest zombie at 3.5, so
        // the bullet must cross it to hit anything.
        var friend = Unit(Townsperson, 2.2f, 0.2f);
        Attack(Armed(weaponId, 0.7f, 0.2f), zombies[0]);
        StepSeconds(0.7f);

        // Comparing with the first victims in street order also proves that the nearest were hit,
        // not just the right number.
        Assert.Equal(zombies[..victims], zombies.Where(zombie => LossOf(zombie) > 0));
        Assert.Equal(0, LossOf(friend));
        Assert.Empty(AllWith<BulletData>());
    }

    [Fact]
    public void ADodgerGetsOneChanceAgainstEachBullet()
    {
        const int Bullets = 400;
        var ninja = Unit(Ninja, 10.5f, 10.5f);
        World.Set(ninja, new HPData(Sturdy));
        var gun = new GunData { BulletSpeed = 6 };
        var shot = new Shot(default, new TeamId(Constant.PlayerZombieTeamId), gun, new(9, 11, 0), Vector3.UnitX)
        {
            Atk = 1,
        };
        WeaponSystem.CreateBullet(
            World.Commands,
            shot,
            [.. Enumerable.Repeat(BulletDetailBuffer.Of(new()), Bullets)],
            []
        );
        StepSeconds(1);

        // With an attack of 1 a bullet, the loss over 400 is the share that hit. A fresh roll on
        // each frame of contact would let more bullets through to a hit and push the share above
        // one minus the dodge probability.
        Assert.Equal(1 - World.Get<AvoidBulletData>(ninja).Probability, LossOf(ninja) / Bullets, 0.08);
    }

    [Fact]
    public void ABoomerangHitsAllItTouchesEachFrameButNotInAPauseAndIsCaughtWhenItMayBe()
    {
        var (thrower, first, second) = (Unit(Townsperson, 6.2f, 5), Dummy(5, 5), Dummy(5.3f, 5));
        Step(2);
        // Held in its flight, so that only its touches move on.
        var flight = new MicBoomerangMove(SwarmMath.Infinity, Vector3.Zero);
        var mic = Spawn(5.1f, 5.5f, s_Humans, new MicBoomerang { TrackTarget = thrower, Atk = 1 }, flight);
        Step(3);
        StepPaused(20);
        // Three running frames at an attack of 1 cost both dummies 3, and the 20 paused frames add
        // nothing. The thrower loses nothing to its own boomerang.
        Assert.Equal((3, 3, 0), (LossOf(first), LossOf(second), LossOf(thrower)));

        World.Get<MicBoomerang>(mic).CanRecovery = true;
        Step(2);
        Assert.False(World.Exists(mic));
    }

    [Fact]
    public void AFireStarHitsOnlyItsTargetAndOnlyOnce()
    {
        var (bystander, target) = (Dummy(5, 5), Dummy(6.5f, 5));
        // It starts at x 5, right by the bystander and away from the target at 6.5, so a hit by
        // mere nearness would show.
        Spawn(5, 5.5f, s_Humans, new FireStar(target, 9));
        Step(10);
        Assert.Equal((0, 9), (LossOf(bystander), LossOf(target)));
    }

    /// <summary>
    /// Without damage the victim is thrown whatever its hit points. With damage 1, a victim of 100
    /// is only hurt and one of 1 is killed and thrown, unless AntiFlying spares it even the loss.
    /// </summary>
    [Theory]
    [InlineData(false, 100, false, "flies")]
    [InlineData(true, 100, false, "hurt")]
    [InlineData(true, 1, false, "flies")]
    [InlineData(true, 1, true, "untouched")]
    public void ARamHurtsOrThrowsWhomItRunsOver(bool calculatesDamage, float hp, bool antiFlying, string fate)
    {
        var victim = Dummy(8.5f, 5.5f, hp);
        if (antiFlying)
            World.Add<AntiFlying>(victim);
        Car(6, 5.5f, new VehicleData(calculatesDamage, HitDamage: 1, HitForce: 0));
        StepSeconds(0.5f);

        Assert.Equal(
            fate,
            World.Has<FlyingBody>(victim) && World.Has<Dead>(victim) ? "flies"
                : LossOf(victim) > 0 ? "hurt"
                : "untouched"
        );
    }

    /// <summary>A car's box is 1.2 high: from 4.9 it reaches into a third row of cells, up to 6.1.</summary>
    [Theory]
    [InlineData(4.95f, true)]
    [InlineData(6.05f, true)]
    [InlineData(6.15f, false)]
    public void ARamThrowsWhomeverItsBoxReachesToItsEdges(float y, bool flies)
    {
        var victim = Dummy(8.5f, y);
        // The offset of 0.6 lifts the box's centre to 5.5, and half the height on either side
        // gives 4.9 to 6.1. Hence 6.05 is reached and 6.15 is not.
        Car(6, 4.9f, new VehicleData(), new ColliderData(new(0, 0.6f), new(3, 1.2f)));
        StepSeconds(0.5f);
        Assert.Equal(flies, World.Has<FlyingBody>(victim));
    }

    [Fact]
    public void ARamHurtsNobodyInAPauseOrAtRest()
    {
        var victim = Dummy(8.5f, 5.5f);
        var car = Car(6, 5.5f, new VehicleData(true, HitDamage: 1, HitForce: 0));
        StepUntil(() => LossOf(victim) > 0);
        // This extra paused frame comes before the loss is read, so the baseline is not taken in
        // the very frame of the hit.
        StepPaused(1);
        float loss = LossOf(victim);

        StepPaused(20);
        // A zero direction stops the car where it touches the victim, which separates being at
        // rest from having driven past.
        World.Set(car, new DirectionData());
        Step(20);
        Assert.Equal(loss, LossOf(victim));
    }

    [Fact]
    public void ARamBreaksADoorOpen()
    {
        Map(".....#...", ".....D...", ".....#...");
        var door = Door(5, 1, hp: 500);
        Car(2, 1.5f, new VehicleData());
        StepUntil(() => !World.Exists(door) || World.Has<FlyingBody>(door), seconds: 1);
        Assert.True(State.PathFindingGrid.GetGridObject(new(5, 1)).IsWalkable);
    }

    /// <summary>
    /// Starts at the given point heading right at speed 6. Without a bumper the box is 2 by 1 with
    /// no offset.
    /// </summary>
    private Entity Car(float x, float y, VehicleData ram, ColliderData? bumper = null) =>
        Spawn(
            x,
            y,
            ram,
            bumper ?? new ColliderData(default, new(2, 1)),
            new SpeedData(6, new(x, y, 0)),
            new DirectionData(Vector3.UnitX)
        );
}
