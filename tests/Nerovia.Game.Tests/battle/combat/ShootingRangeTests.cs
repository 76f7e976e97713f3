/*
 * Checks that a shooting range node creates, replaces and fires its shooter. Range builds an open
 * map and a node with a first shooter, and the tests then drive that component directly.
 */
namespace Nerovia.Tests;

public sealed class ShootingRangeTests : CombatTest
{
    private ShootingRange Range()
    {
        Map([.. Enumerable.Repeat(new string('.', 40), 30)]);
        var range = new Node("Range") { Position = new Vector3(10, 10, 0) }.Add<ShootingRange>();
        (range.UnitId, range.WeaponId) = (Townsperson, Pistol);
        // The unit and weapon must be set beforehand, as the shooter is made from them.
        range.GenerateShooter();
        return range;
    }

    private GunData GunOf(Entity shooter) => World.Get<GunData>(World.Get<LinkWeaponData>(shooter).WeaponEntity);

    [Fact]
    public void ANewShooterTakesThePlaceOfTheOld()
    {
        var range = Range();
        var first = range.Shooter;
        range.GenerateShooter();

        Assert.False(World.Exists(first));
        Assert.True(World.Exists(range.Shooter));
        Assert.Equal(new Vector3(10, 10, 1), World.Get<Translation>(range.Shooter).Value);
    }

    [Fact]
    public void RepeatedFireShootsAtTheUnitsPaceAndStopsByItself()
    {
        var range = Range();
        int full = GunOf(range.Shooter).RemainBulletCount;
        range.Shoot(3);
        // Three shots are still under way after 2.5 seconds and finished by 3.5, without anyone
        // stopping them.
        StepSeconds(2.5f);
        Assert.True(range.IsShoot);
        // Either sign proves that it fired, since the count alone may mislead once a reload has
        // begun.
        Assert.True(GunOf(range.Shooter).RemainBulletCount < full || GunOf(range.Shooter).Reloading);

        StepSeconds(1);
        Assert.False(range.IsShoot);
    }

    [Fact]
    public void AnEmptyMagazineFiresNothing()
    {
        var range = Range();
        var weapon = World.Get<LinkWeaponData>(range.Shooter).WeaponEntity;
        World.Get<GunData>(weapon).RemainBulletCount = 0;
        range.Shoot();

        // Checked without stepping a frame, so the refusal comes from the call to Shoot itself.
        Assert.False(World.Has<UseWeapon>(weapon));
    }
}
