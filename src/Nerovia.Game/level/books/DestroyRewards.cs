namespace Nerovia;

/// <summary>Currency that an entity drops when it dies or is destroyed; written "20 Money".</summary>
public record struct DestroyRewardData(CurrencyType Type, long Count)
    : IBufferElement,
        IContentReadable<DestroyRewardData>
{
    public static DestroyRewardData Read(ContentValue value, ContentReader reader) =>
        reader.Read<CurrencyReward>(value) is { } reward ? new(reward.Type, reward.Count) : default;
}

/// <summary>An item that an entity may drop when it dies or is destroyed.</summary>
public struct DestroyRewardItem() : IBufferElement
{
    [MainValue]
    public int Id;
    public float Probability = 1;

    /// <summary>Where it drops; unless given, where the entity fell.</summary>
    public Vector3? CustomPosition;
}

public static class DestroyRewards
{
    public static void Add(Entity entity, List<DestroyRewardData> currencies, List<DestroyRewardItem> items)
    {
        if (currencies.Count > 0)
            World.Default!.AddBuffer<DestroyRewardData>(entity, [.. currencies]);
        if (items.Count > 0)
            World.Default!.AddBuffer<DestroyRewardItem>(entity, [.. items]);
    }
}

public sealed class DestroyRewardDataAuthoring : Authoring
{
    [MainValue]
    public List<DestroyRewardData> Values = [];

    protected override void Convert(Entity entity, World world) => DestroyRewards.Add(entity, Values, []);
}

public sealed class DestroyRewardItemAuthoring : Authoring
{
    [MainValue]
    public List<DestroyRewardItem> Values = [];

    protected override void Convert(Entity entity, World world) => DestroyRewards.Add(entity, [], Values);
}
