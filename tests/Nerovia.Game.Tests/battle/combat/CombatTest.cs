/*
 * Gives combat tests a battle with game content in which units take no decisions of their own. The
 * constructor switches off the AI systems except path finding, so a test picks targets through
 * Attack or Choose and then steps frames. The remaining helpers build dummies, armed humans and
 * doors, queue damage, and read hit points and weapons back from the world.
 */
namespace Nerovia.Tests;

/// <summary>Real units that do not think: they attack whom the test tells them to, and otherwise stand still.</summary>
public abstract class CombatTest : BattleTest
{
    protected static int Townsperson => Rows.Unit("townsperson");
    protected static int Soldier => Rows.Unit("soldier");
    protected static int Ninja => Rows.Unit("ninja");

    protected static int Pistol => Rows.Weapon("pistol");
    protected static int Machete => Rows.Weapon("machete");
    protected static int Spear => Rows.Weapon("spear");
    protected static int Broom => Rows.Weapon("broom");
    protected static int Shotgun => Rows.Weapon("shotgun");
    protected static int SniperRifle => Rows.Weapon("sniper_rifle");
    protected static int Launcher => Rows.Weapon("homing_launcher");

    /// <summary>
    /// Large enough that ordinary weapon hits leave a dummy alive, so the loss can be read as the
    /// sum of the hits.
    /// </summary>
    protected const float Sturdy = 10000;

    protected CombatTest()
        : base(withGameContent: true)
    {
        foreach (var system in World.Systems)
        {
            // Only systems whose class, or a base of it, carries the AI group attribute are
            // touched. Path finding stays on among them; systems outside the group keep their
            // state.
            if (system.GetType().IsDefined(typeof(InGroupAttribute<AISystemGroup>), inherit: true))
                system.Enabled = system is AStartPathSystem;
        }
    }

    /// <summary>A zombie that stays where it is put and outlasts the test.</summary>
    protected Entity Dummy(float x, float y, float hp = Sturdy)
    {
        var zombie = Unit(Constant.DefaultZombieUnitId, x, y);
        World.Set(zombie, new HPData(hp));
        // Without this a hit's push could move the dummy away from the place the test relies on.
        World.Add<ImmuneForce>(zombie);
        return zombie;
    }

    protected static Entity Armed(int weaponId, float x, float y, int spareBullets = WeaponSystem.UnlimitedBullets)
    {
        var human = Unit(Townsperson, x, y);
        CenterControlComponent.EquipWeapon(human, weaponId, totalBullet: spareBullets);
        return human;
    }

    protected Entity Door(int x, int y, float hp, Entity building = default) =>
        Spawn(
            x + 0.5f,
            y + 0.5f,
            new DoorData { BelongBuilding = building, AttackWorldPos = new(x + 0.5f, y + 0.5f, 0) },
            new ReleasePosBuffer(new(x, y)),
            new TeamId(Constant.HumanTeamId),
            new BoundsData(),
            new HPData(hp),
            new DamageEvent()
        );

    protected void Attack(Entity attacker, Entity target)
    {
        // The choice must be written first, because the action added next is built from it.
        Choose(attacker, target);
        World.Add(attacker, World.Get<AttackEvaluate>(attacker).GetAction());
    }

    protected void Choose(Entity attacker, Entity target)
    {
        // Taken by reference so that the assignment below changes the stored component and not a
        // copy.
        ref var choice = ref World.Get<AttackEvaluate>(attacker);
        (choice.Target, choice.Pos, choice.UpdatePos) = (target, State.PathFindingGrid.GetXY(PositionOf(target)), true);
    }

    /// <summary>Deals the hits, from nobody, and runs the frame that resolves them.</summary>
    protected void Hit(Entity victim, params float[] damages)
    {
        // The damages are queued together in the given order, so they are resolved within one
        // frame; tests of armour and shields depend on that.
        foreach (float damage in damages)
            World.Append(victim, new DamageEvent { Damage = damage });
        Step();
    }

    protected float HpOf(Entity entity) => World.Get<HPData>(entity).Hp.CurrentValue;

    /// <summary>
    /// Measured against the original value, so healing lowers it again and a shield's loss is not
    /// counted.
    /// </summary>
    protected float LossOf(Entity entity) => World.Get<HPData>(entity).Hp.OriginalValue - HpOf(entity);

    protected Entity WeaponOf(Entity unit) => World.Get<LinkWeaponData>(unit).WeaponEntity;

    protected ref AttackData AttackOf(Entity unit) => ref World.Get<AttackData>(unit);

    protected static WeaponDataConfig Row(int weaponId) => Databases.Weapons.FindWeapon(weaponId)!;

    /// <summary>
    /// Frames still run while the clock stands, which shows what depends on time and what on
    /// frames. Time runs again on return.
    /// </summary>
    protected static void StepPaused(int frames)
    {
        TimeSystem.Pause();
        Step(frames);
        TimeSystem.Resume();
    }
}
