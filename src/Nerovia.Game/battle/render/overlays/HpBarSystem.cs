namespace Nerovia;

/// <summary>Gives an entity a bar for all its life, whatever its hit points.</summary>
/// <param name="HeadPos">Where the bar hangs, in the entity's own frame.</param>
/// <param name="Scale">Stretches the bar's width.</param>
public record struct NeedHpBar(Vector3 HeadPos, float Scale);

/// <summary>The bar that a unit has.</summary>
public record struct LinkHpBar(Entity Entity);

public record struct HpBarData(Entity UnitEntity);

public record struct HpBarFillData(Entity UnitEntity);

/// <summary>Hangs a bar over each unit that is down to half its hit points, and over whatever always needs one.</summary>
[Before<DataPreSystemGroup>]
public sealed class HpBarSystem : EntitySystem
{
    /// <summary>
    /// A bar is little work, but each looks up its unit, whose lines another core has just written: a few hundred bars
    /// are already worth sharing out where nothing is written but the bar.
    /// </summary>
    internal const int BarsABatch = 64;

    private const float ShownUpToRatio = 0.5f;
    private const float JustInFront = -0.01f;
    private static readonly Vector3 s_AboveHead = new(0, 0.15f, JustInFront);

    /// <summary>
    /// The units that have just fallen to half, and those that are over half again with the bar that goes, in entity
    /// order: one pass over the units finds both, and bars are made and then taken away on the main thread.
    /// </summary>
    private readonly JobQueue<(Entity Unit, Vector3 Head)> m_Hurt = new();
    private readonly JobQueue<(Entity Unit, Entity Bar)> m_Healed = new();

    protected override void OnUpdate()
    {
        Run(nameof(CreateForNeed));
        Run(nameof(FindHurtAndHealed));
        while (m_Hurt.TryDequeue(out var hurt))
            CreateHpBar(hurt.Unit, hurt.Head, 1);
        while (m_Healed.TryDequeue(out var healed))
        {
            Commands.Remove<LinkHpBar>(healed.Unit);
            NextFrame.Destroy(healed.Bar);
        }
        Run(nameof(RemoveFromDead));
        Run(nameof(Fill));
    }

    [Job, None(typeof(LinkHpBar), typeof(Dead))]
    private void CreateForNeed(Entity unit, in NeedHpBar need) => CreateHpBar(unit, need.HeadPos, need.Scale);

    [ParallelJob(BatchSize = Sprites.BatchSize), Any(typeof(HumanData), typeof(ZombieData)), None(typeof(NeedHpBar))]
    private void FindHurtAndHealed(Entity unit, in HPData hp)
    {
        if (TryGet(unit, out LinkHpBar bar))
        {
            if (Ratio(hp) > ShownUpToRatio)
                m_Healed.Enqueue((unit, bar.Entity));
        }
        else if (Ratio(hp) <= ShownUpToRatio && !Has<Dead>(unit) && TryGet(unit, out BoneData bones))
            m_Hurt.Enqueue((unit, bones.HeadPos));
    }

    [ParallelJob(BatchSize = Sprites.BatchSize)]
    private void RemoveFromDead(Entity entity, in HpBarData bar)
    {
        if (Has<Dead>(bar.UnitEntity) || !Has<Translation>(bar.UnitEntity))
            NextFrame.Destroy(entity);
    }

    [ParallelJob(BatchSize = BarsABatch)]
    private void Fill(in HpBarFillData fill, ref SpriteUv uv, ref Translation position)
    {
        if (!TryGet(fill.UnitEntity, out HPData hp))
            return;
        float ratio = Ratio(hp);
        float full = ReadOnlySpriteData.HPBarFillSpriteUvScaleData.Scale.X;
        float width = float.IsFinite(ratio) ? full * Maths.Clamp01(ratio) : 0;
        uv.QuadScale = uv.QuadScale with { X = width };
        position.Value = position.Value with { X = (width - full) / 2 };
    }

    private void CreateHpBar(Entity unit, Vector3 head, float scale)
    {
        var bar = CreateChild(unit, head + s_AboveHead, ReadOnlySpriteData.HPBarSpriteUvScaleData);
        Commands.Set(bar, new NonUniformScale(new Vector3(scale, 1, 1)));
        Commands.Add(bar, new HpBarData(unit));
        Commands.Add(unit, new LinkHpBar(bar));

        var fill = CreateChild(bar, new Vector3(0, 0, JustInFront), ReadOnlySpriteData.HPBarFillSpriteUvScaleData);
        Commands.Add(fill, new HpBarFillData(unit));
        Commands.AddBuffer(bar, new LinkedEntityGroup(fill));
    }

    private Entity CreateChild(Entity parent, Vector3 position, SpriteUv drawing)
    {
        var child = Commands.Create(Sprites.Archetype);
        Commands.Set(child, drawing);
        Commands.Set(child, new Translation(position));
        Commands.Add(child, new Parent(parent));
        return child;
    }

    private static float Ratio(in HPData hp) => (float)hp.Hp.CurrentValue / hp.Hp.OriginalValue;
}

/// <summary>Undoes the mirroring that a bar inherits. It runs once every unit has turned, so none is ever seen mirrored.</summary>
[InGroup<SpriteSheetRenderDataPreSystemGroup>, After<SpriteTransformSystem>]
public sealed class HpBarFaceSystem : EntitySystem
{
    [ParallelJob(BatchSize = HpBarSystem.BarsABatch)]
    private void Face(in HpBarData bar, ref NonUniformScale scale)
    {
        if (TryGet(bar.UnitEntity, out NonUniformScale unit))
            scale.Value = scale.Value with { X = MathF.CopySign(scale.Value.X, unit.Value.X > 0 ? 1 : -1) };
    }
}
