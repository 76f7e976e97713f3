namespace Nerovia;

public enum SceneUvType
{
    Prefect,
    Unstable,
    Critical,
}

/// <summary>The sprite that a scene object shows in each condition, by static-unit number.</summary>
public record struct SceneUvGroup(int PrefectStateId, int UnstableStateId, int CriticalStateId);

/// <summary>Asks a scene object to dim for some seconds and then show another condition.</summary>
public record struct ChangeUv(SceneUvType SceneUvType, float CostTime);

/// <summary>Carries out the changes of condition that other systems decide on.</summary>
[InStage<ActStage>(Order = 190)]
public sealed class SceneUvSystem : BattleSystem
{
    private const float DimmestAlpha = 0.4f;

    public static int GetSpriteId(SceneUvGroup group, SceneUvType sceneUvType) =>
        sceneUvType switch
        {
            SceneUvType.Prefect => group.PrefectStateId,
            SceneUvType.Unstable => group.UnstableStateId,
            SceneUvType.Critical => group.CriticalStateId,
            _ => throw new ArgumentOutOfRangeException(nameof(sceneUvType)),
        };

    [Job]
    private void Change(
        Entity entity,
        in SceneUvGroup group,
        ref ChangeUv change,
        ref SpriteUv uv,
        ref SpriteColor color
    )
    {
        change.CostTime -= DeltaTime;
        if (change.CostTime > 0)
        {
            color.Value.W = DimmestAlpha + change.CostTime * (1 - DimmestAlpha);
            return;
        }
        int id = GetSpriteId(group, change.SceneUvType);
        if (ReadOnlySpriteData.StaticUnitSpriteUvScaleHashMap.TryGetValue(id, out var drawing))
            uv = drawing;
        color.Value.W = 1;
        Commands.Remove<ChangeUv>(entity);
    }
}
