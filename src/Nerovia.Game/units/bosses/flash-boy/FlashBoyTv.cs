namespace Nerovia;

public enum FlashBoyTvState
{
    Disable,
    CanActivate,
    Activated,
}

/// <summary>A television of the lightning boss's arena. An electric burst switches on one that can be activated.</summary>
public record struct FlashBoyTv(
    FlashBoyTvState FlashBoyTvState,
    float DisableInterval,
    float CanActivateDuration,
    float StateTimer
);

/// <summary>An electric burst has reached one of the lightning boss's televisions.</summary>
public record struct TriggerFlashBoyTv(Entity Creator, float Time) : IBuffData;

public sealed class TriggerFlashBoyTvBuffSystem : BuffSystem<TriggerFlashBoyTv>;

public sealed class TriggerFlashBoyTvBuffVariable : BuffVariable<TriggerFlashBoyTv>;

/// <summary>An electric burst switches on the televisions that it reaches.</summary>
public sealed class FlashBoyTvBurstReaction : ElectricBurstReaction
{
    protected override void React(World world, CommandBuffer commands, Entity thing)
    {
        if (world.Has<FlashBoyTv>(thing))
            commands.Add(thing, new TriggerFlashBoyTv());
    }
}

/// <summary>How a television of his arena starts: its state, and the seconds of each state.</summary>
public sealed class FlashBoyTvHelp : Behaviour
{
    public FlashBoyTvState FlashBoyTvState;
    public float DisableInterval;
    public float CanActivateDuration;

    /// <summary>Seconds left in the state that it starts in.</summary>
    public float StateTimer;

    public FlashBoyTv Value => new(FlashBoyTvState, DisableInterval, CanActivateDuration, StateTimer);
}

/// <summary>On the lightning boss's object: the televisions of his arena, by their paths in the scene, in order.</summary>
public sealed class FlashBoyTVAuthoring : Authoring, IMapChecked
{
    [MainValue]
    public List<string> TvList = [];

    public void Check(ContentCheck check, MapData map)
    {
        foreach (string path in TvList)
            check.Require(
                this,
                Find(path)?.Get<FlashBoyTvHelp>() is not null,
                $"'{path}' is no television of the scene"
            );
    }

    /// <summary>A sibling of his object, by its path among the scene's roots.</summary>
    private Node? Find(string path) => Node.Scene?.Find(path) ?? Node.Parent?.Find(path);

    protected override void AfterConvert(Entity entity, World world)
    {
        var tvs = world.AddBuffer<FlashBoyTvData>(entity);
        foreach (string path in TvList)
        {
            if (Find(path) is not { } node || node.Get<FlashBoyTvHelp>() is not { } help)
            {
                Log.Error($"{Node.Name}'s television '{path}' is not in the scene.");
                continue;
            }
            var tv = Conversion.EntityOf(node);
            world.Add(tv, help.Value);
            tvs.Add(new FlashBoyTvData(tv));
        }
    }
}
