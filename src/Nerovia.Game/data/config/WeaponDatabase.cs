namespace Nerovia;

/// <summary>Every weapon, and the named pools from which a crowd is armed.</summary>
public sealed class WeaponDatabase : Database
{
    public const int BareHands = -1;

    private Dictionary<int, WeaponDataConfig> m_ById = [];

    /// <summary>Ordered by id. Ids may leave gaps, so look a weapon up with <see cref="FindWeapon"/>.</summary>
    public List<WeaponDataConfig> Configs = [];
    public Dictionary<string, List<WeaponDetail>> WeaponLibrary = [];

    public WeaponDataConfig? FindWeapon(int id) => m_ById.GetValueOrDefault(id);

    protected internal override void Link()
    {
        Configs = [.. Configs.OrderBy(weapon => weapon.Id)];
        m_ById = Configs.DistinctBy(weapon => weapon.Id).ToDictionary(weapon => weapon.Id);
    }

    protected internal override void Verify(ContentCheck check) => check.RequireUnique(Configs, weapon => weapon.Id);
}

[Keyed("weapon", nameof(Id))]
public sealed class WeaponDataConfig : IContentChecked
{
    public required int Id;

    /// <summary>A name by which content may give it wherever it gives a weapon's id.</summary>
    public string? Key;
    public required Sprite Sprite;
    public Sprite? BulletSprite;
    public required LocalText Name;
    public LocalText Desc;
    public bool AddToPictorialBook;
    public int Attack;
    public required float AttackInterval;
    public required float AttackDistance;

    /// <summary>From 1 on, the weapon itself can be damaged.</summary>
    public int Hp;

    /// <summary>What each blow of a melee weapon costs it of those hit points.</summary>
    public int Wear;
    public Vector3 HandleOffset;
    public WeaponType Type;
    public float BulletSpeed;
    public int MaxMagazineBulletCount;
    public float ReloadTime;
    public float AttackRepulseForce;
    public EffectDeployConfig? OpenFireParticle;
    public Vector2 MuzzlePivot;
    public Vector3 MuzzleOffset;
    public BulletDataConfig BulletDataConfig = new();
    public List<BuffVariableBase> BulletBuffVariableBases = [];
    public List<BuffVariableBase> AttackBuffVariableBases = [];

    /// <summary>The sound of a shot.</summary>
    public Sound EventReference;

    public void Check(ContentCheck check)
    {
        check.Require(Id >= 0 && AttackInterval > 0, "a weapon needs an id from 0 and a positive AttackInterval");
        check.Require(Wear == 0 || (Hp > 0 && Type != WeaponType.Gun), "only a melee weapon with Hp can wear out");
        if (Type != WeaponType.Gun)
            return;
        check.Require(
            BulletSprite is not null && MaxMagazineBulletCount > 0,
            "a gun needs a BulletSprite and a magazine"
        );
        check.Require(
            BulletSpeed is > 0 and < Time.FramesPerSecond / 2,
            "a bullet must move, but less than 1 unit a step at double speed"
        );
    }
}

/// <summary>The bullets of one shot; one, straight ahead, unless given.</summary>
public sealed class BulletDataConfig
{
    [MainValue]
    public List<BulletDetailDataConfig> Detail = [new()];
}

public sealed class BulletDetailDataConfig
{
    public Vector2 Offset;
    public float Angle;
    public bool IsTrack;
    public bool NeedFindNewTarget;
    public int MaxPenetrateCount = 1;

    /// <summary>-1 for no limit.</summary>
    public int MaxDistance = -1;
}
