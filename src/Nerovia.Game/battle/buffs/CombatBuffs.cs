namespace Nerovia;

/// <summary>The unit's own hits may miss.</summary>
public struct Blinding : IBuffData
{
    public float MissProbability;

    public Entity Creator { get; set; }
    public float Time { get; set; }
}

/// <summary>The unit loses no hit points.</summary>
public struct LockHp : IBuffData
{
    public float ConfigTime;

    public Entity Creator { get; set; }

    public float Time
    {
        readonly get => ConfigTime;
        set => ConfigTime = value;
    }
}

/// <summary>No vehicle knocks the unit flying.</summary>
public struct AntiFlying : IBuffData
{
    public Entity Creator { get; set; }
    public float Time { get; set; }
}
