/*
 * Builds a weapon entity from its row and arms a unit with it. CreateWeapon checks the row, the
 * world and the owner, then has that world's WeaponSystem build the entity, add what its kind
 * needs, link its buffs and hand it over, in that order. It changes the world directly rather than
 * through a command buffer, so the caller gets a finished weapon back. The only state kept between
 * calls is the table of buff creators.
 */
namespace Nerovia;

public sealed partial class WeaponSystem
{
    public const int UnlimitedBullets = -1;

    /// <summary>
    /// AttackBuffData is here even for weapons without buffs, because HeldWeaponJob passes by a
    /// weapon that lacks it.
    /// </summary>
    private static readonly Archetype s_WeaponEntityArchetype = Sprites.Archetype.With(
        typeof(WeaponData),
        typeof(HandleData),
        typeof(AttackBuffData)
    );

    /// <summary>All weapons of one row share one buff creator.</summary>
    private readonly Dictionary<WeaponDataConfig, Entity> m_AttackBuffEntities = [];

    /// <summary>
    /// Arms a unit at once. A weapon that was in the slot is the caller's to destroy. An unknown id is logged, and gives
    /// the null entity.
    /// </summary>
    /// <param name="pos">Where it is held; null for the body's front hand.</param>
    public static Entity CreateWeapon(
        Entity owner,
        int weaponIndex,
        Vector3? pos = null,
        int totalBullet = UnlimitedBullets,
        bool isSecondary = false
    ) => CreateWeapon(World.Default, owner, weaponIndex, pos, totalBullet, isSecondary);

    /// <inheritdoc cref="CreateWeapon(Entity, int, Vector3?, int, bool)"/>
    public static Entity CreateWeapon(
        World? world,
        Entity owner,
        int weaponIndex,
        Vector3? pos = null,
        int totalBullet = UnlimitedBullets,
        bool isSecondary = false
    )
    {
        if (Databases.Weapons.FindWeapon(weaponIndex) is not { } row)
        {
            Log.Error($"There is no weapon {weaponIndex}.");
            return Entity.Null;
        }
        // Unlike an unknown id, a missing world or owner gives the null entity without a log
        // entry.
        if (world is null || !world.Exists(owner))
            return Entity.Null;

        var system = world.GetSystem<WeaponSystem>();
        var weapon = system.Build(owner, row, pos ?? world.GetOrDefault<BoneData>(owner).LeftHandPos);
        system.AddKind(weapon, row, totalBullet);
        system.LinkBuffCreator(weapon, row);
        system.Hand(owner, weapon, isSecondary);
        return weapon;
    }

    private Entity Build(Entity owner, WeaponDataConfig row, Vector3 hand)
    {
        var weapon = World.Create(s_WeaponEntityArchetype);
        // The status and progress are left at zero, which is Waiting, so a new weapon is at rest
        // until UseWeapon starts it.
        Get<WeaponData>(weapon) = new WeaponData
        {
            Parent = owner,
            WeaponIndex = row.Id,
            Type = row.Type,
            WeaponAtk = row.Attack,
            WeaponAttackDistance = row.AttackDistance,
            WeaponAttackInterval = row.AttackInterval,
        };
        // The hand is stored without the row's handle offset, as the jobs that pose the weapon add
        // that offset themselves; storing the sum would count it twice.
        World.Set(weapon, new HandleData(hand));
        World.Set<SpriteUv>(weapon, SpriteUvScaleData.Of(row.Sprite));
        World.Set(weapon, new Translation(hand + row.HandleOffset));
        World.Add(weapon, new Parent(owner));
        if (row.Hp >= 1)
        {
            World.Add(weapon, new HPData(row.Hp));
            World.Add<DamageEvent>(weapon);
        }
        return weapon;
    }

    private void AddKind(Entity weapon, WeaponDataConfig row, int totalBullet)
    {
        // The component added here decides how HeldWeaponJob steps the weapon. A gun needs its
        // pattern as well as GunData to be stepped at all.
        switch (row.Type)
        {
            case WeaponType.Machete:
                World.Add<MacheteData>(weapon);
                break;
            case WeaponType.Spear:
                World.Add<SpearData>(weapon);
                break;
            case WeaponType.Gun:
                World.Add(weapon, new GunData(row));
                var pattern = World.AddBuffer<BulletDetailBuffer>(weapon);
                foreach (var bullet in row.BulletDataConfig.Detail)
                    pattern.Add(BulletDetailBuffer.Of(bullet));
                // The total counts rounds besides the full magazine that GunData starts with: a
                // total of 30 and a magazine of 10 give 40 shots. With 0 the gun is dropped once
                // its first magazine is empty.
                if (totalBullet != UnlimitedBullets)
                    World.Add(weapon, new TotalBullet(totalBullet, totalBullet));
                break;
        }
    }

    private void LinkBuffCreator(Entity weapon, WeaponDataConfig row)
    {
        if (row.AttackBuffVariableBases.Count == 0)
            return;
        // The table may still name a creator that has since been destroyed, so its existence is
        // checked and a new one takes its place.
        if (!m_AttackBuffEntities.TryGetValue(row, out var creator) || !World.Exists(creator))
        {
            creator = m_AttackBuffEntities[row] = World.Create();
            World.Add<BuffCreator>(creator);
            World.Add<ActingOnEntityBuffer>(creator);
        }
        // This runs for every weapon, even when the creator is shared, as each buff is also given
        // the weapon.
        foreach (var buff in row.AttackBuffVariableBases)
            buff.AddComponent(World, creator, weapon);
    }

    private void Hand(Entity owner, Entity weapon, bool isSecondary)
    {
        // An owner without a link starts from an empty one, and the other slot is carried over
        // unchanged.
        var link = World.GetOrDefault<LinkWeaponData>(owner);
        World.Add(
            owner,
            isSecondary ? link with { SecondaryWeaponEntity = weapon } : link with { WeaponEntity = weapon }
        );
        // A spare weapon leaves the owner's attack values alone; SwitchWeaponJob applies them when
        // it is drawn.
        if (isSecondary || !Has<AttackData>(owner))
            return;
        ref var attack = ref Get<AttackData>(owner);
        // The bonus for a zombie's gun comes on top, after the weapon is wielded. The cast drops
        // its fraction, so 2.7 adds 2.
        attack.Wield(Get<WeaponData>(weapon));
        if (Has<GunData>(weapon) && Has<ZombieData>(owner))
            attack.WeaponAtk += (int)Battle.Player.GetStatValue(StatType.ZombieLongRangeDamage);
    }
}
