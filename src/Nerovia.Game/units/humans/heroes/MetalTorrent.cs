namespace Nerovia;

public enum MetalTorrentBehavior
{
    NormalAttack,
    TrackerBullet,
    ThrowClaymore,
    BulletRain,
}

/// <summary>A gunner with a second gun of homing rounds, a bag of claymores and a rain of bullets.</summary>
/// <param name="UseSkillCount">Volleys of claymores thrown in the current skill.</param>
public record struct MetalTorrent(
    MetalTorrentBehavior Behavior,
    LogicStatus LogicStatus,
    float StatusTime,
    int UseSkillCount
);

public sealed class MetalTorrentLogicVariable : UnitLogicVariable<MetalTorrent>;

/// <summary>Its set-up is done.</summary>
public struct MetalTorrentState;

/// <summary>A claymore that it threw, oldest first.</summary>
public record struct MetalTorrentClaymoreBuffer(Entity Value) : IBufferElement;

/// <summary>A rain of bullets on the cells around where it was called.</summary>
/// <param name="BulletPerFrame">Strikes on one cell in each update.</param>
public record struct MetalTorrentGunRain(Entity Creator, float Radius, int BulletPerFrame);

[InStage<UnitTurnStage>(Order = 140), Switchable]
public sealed class MetalTorrentUnitSystem : BattleSystem
{
    public const int TrackerGunId = 49;

    private const float DrawSeconds = 5;
    private const int MostClaymores = 12;
    private const int ClaymoresAVolley = 3;
    private const int Volleys = 4;
    private const float ClaymoreRadius = 1;
    private const float RainRadius = 5;
    private const int RainBullets = 2;
    private const float RainSeconds = 4;
    private const float RainShare = 0.75f;

    private static readonly Vector3 s_SecondGun = new(0, 0, 1);

    private static readonly Archetype s_GunRain = Transforms.Archetype.With(
        typeof(MetalTorrentGunRain),
        typeof(AttackData),
        typeof(SetDestroy)
    );

    private SwarmEvent<EquipWeaponEvent> m_EquipWeaponEvents = null!;

    protected override void OnCreate() => m_EquipWeaponEvents = new();

    [Job, All(typeof(MetalTorrent)), None(typeof(MetalTorrentState))]
    private void OnMetalTorrentCreateJob(Entity boss, in BoneData bones)
    {
        Commands.Add<MetalTorrentState>(boss);
        Commands.AddBuffer<MetalTorrentClaymoreBuffer>(boss);
        m_EquipWeaponEvents.Enqueue(
            new(TrackerGunId, boss, bones.RightHandPos + s_SecondGun, WeaponSystem.UnlimitedBullets, IsSecondary: true)
        );
    }

    /// <summary>His cycle of skills. A fallen gunner lies a frame or two before his thunder takes him, and throws nothing.</summary>
    [Job, None(typeof(Dead))]
    private void MetalTorrentLogicJob(
        Entity boss,
        ref MetalTorrent torrent,
        in TeamId team,
        in AttackData attack,
        in Translation place,
        in LinkWeaponData weapons,
        DynamicBuffer<MetalTorrentClaymoreBuffer> claymores,
        ref Xorshift random
    )
    {
        torrent.StatusTime += DeltaTime;
        if (!Enum.IsDefined(torrent.Behavior))
            return;
        switch (torrent.Behavior, torrent.LogicStatus)
        {
            case (MetalTorrentBehavior.NormalAttack, _):
                torrent.UseSkillCount = 0;
                if (torrent.StatusTime > DrawSeconds)
                    (torrent.LogicStatus, torrent.StatusTime, torrent.Behavior) = (
                        LogicStatus.Wait,
                        0,
                        (MetalTorrentBehavior)random.NextInt(4)
                    );
                break;
            case (MetalTorrentBehavior.TrackerBullet, LogicStatus.Wait):
                torrent.LogicStatus = LogicStatus.Running;
                break;
            case (MetalTorrentBehavior.TrackerBullet, LogicStatus.Running):
                if (!weapons.SecondaryWeaponEntity.IsNull)
                    Commands.Add<UseWeapon>(weapons.SecondaryWeaponEntity);
                torrent.LogicStatus = LogicStatus.Finish;
                break;
            case (MetalTorrentBehavior.ThrowClaymore, LogicStatus.Wait):
                for (int i = claymores.Length - 1; i >= 0; i--)
                {
                    if (!Has<Landmine>(claymores[i].Value))
                        claymores.RemoveAt(i);
                }
                torrent.LogicStatus = claymores.Length < MostClaymores ? LogicStatus.Running : LogicStatus.Finish;
                break;
            case (MetalTorrentBehavior.ThrowClaymore, LogicStatus.Running):
                for (int i = 0; i < ClaymoresAVolley; i++)
                    claymores.Add(new(ThrowClaymore(boss, team, place.Value, ref random)));
                if (++torrent.UseSkillCount >= Volleys)
                    torrent.LogicStatus = LogicStatus.Finish;
                break;
            case (MetalTorrentBehavior.BulletRain, LogicStatus.Wait):
                torrent.LogicStatus = LogicStatus.Running;
                var rain = Commands.Create(s_GunRain);
                Commands.Set(rain, new MetalTorrentGunRain(boss, RainRadius, RainBullets));
                Commands.Set(rain, new Translation(place.Value));
                Commands.Set(rain, new AttackData((int)(attack.WeaponAtk * (double)RainShare), 0, 0, 0));
                Commands.Set(rain, new SetDestroy(RainSeconds));
                break;
            case (MetalTorrentBehavior.BulletRain, LogicStatus.Running):
                torrent.LogicStatus = LogicStatus.Finish;
                break;
            case (_, LogicStatus.Finish):
                torrent.Behavior = MetalTorrentBehavior.NormalAttack;
                break;
            default:
                throw new ArgumentOutOfRangeException(
                    nameof(torrent),
                    torrent.LogicStatus,
                    "not a phase of a behaviour"
                );
        }
    }

    /// <summary>A claymore flies in an arc, lands within three units of his height and kills whoever comes near, him aside.</summary>
    private Entity ThrowClaymore(Entity boss, in TeamId team, Vector3 from, ref Xorshift random)
    {
        var claymore = Commands.CreateParticle(new(SpriteSheetParticleValue.Claymore, from));
        Commands.Add(claymore, new Landmine(boss, FriendlyDamage: true, ClaymoreRadius));
        Commands.Add(claymore, team);
        Commands.Add(claymore, new AttackData(Constant.MaxDamage, 0, 0, 0));
        var (f1, f2) = (random.NextFloat(), random.NextFloat());
        Commands.Add(claymore, new Parabolic(new Vector3(f1 * 10 - 5, f2 * 5 + 5, 0)));
        Commands.Add(claymore, new GroundY(from.Y - 3 + random.NextFloat() * 6));
        return claymore;
    }

    /// <summary>
    /// Strikes one cell a update, twice, of the ten by ten around its centre; everyone there is hit but the gunner. While
    /// time stands it strikes nothing, as it does not run out either.
    /// </summary>
    [Job]
    private void GunRainJob(
        Entity rain,
        in MetalTorrentGunRain shower,
        in AttackData attack,
        in Translation place,
        ref Xorshift random
    )
    {
        if (DeltaTime <= 0 || shower.BulletPerFrame <= 0)
            return;
        int r = (int)MathF.Ceiling(shower.Radius);
        var offset = new Vector3(random.NextInt(-r, r), random.NextInt(-r, r), 0);
        var cells = Battle.Cells;
        var cell = cells.CellOf(place.Value.XY() + offset.XY());
        for (int i = 0; i < shower.BulletPerFrame; i++)
        {
            Commands.CreateParticle(new(SpriteSheetParticleValue.GunRain, place.Value + offset));
            foreach (ref readonly var other in cells[cell])
            {
                if (
                    other.Entity != shower.Creator
                    && other.Pos.PlanarDistanceSquared(place.Value) < shower.Radius * shower.Radius
                )
                    Commands.Append(other.Entity, new DamageEvent(rain, place.Value, attack.Atk));
            }
        }
    }
}

/// <summary>Arms a unit with one more weapon, on the main thread.</summary>
/// <param name="TotalBullet">Rounds of a gun; <see cref="WeaponSystem.UnlimitedBullets"/> for no count.</param>
public record struct EquipWeaponEvent(int WeaponId, Entity Entity, Vector3 Pos, int TotalBullet, bool IsSecondary)
    : IEvent
{
    public readonly void Action(World world) =>
        WeaponSystem.CreateWeapon(world, Entity, WeaponId, Pos, TotalBullet, IsSecondary);
}
