namespace Nerovia;

public enum OrganStyle
{
    Lump,
    Eye,
    Mouth,
    SpecialMouth,
    Sprout,
}

/// <summary>An organ of the Mother.</summary>
public struct SproutData
{
    /// <summary>Where the news of its destruction goes.</summary>
    public Entity ParentOrganEntity;

    /// <summary>1 to 3; 0 for a sprout that has not grown yet.</summary>
    public int Level;
    public int MaxLevel;
    public OrganStyle OrganStyle;
    public bool IsCanUpgrade;

    /// <summary>What the body loses when the organ is destroyed.</summary>
    public float ReduceBodyStability;
}

/// <summary>A unit that an organ has spawned, and the stability that its end costs.</summary>
public record struct ParentOrgan(Entity OrganEntity, float ReduceBodyStability);

/// <summary>On the Mother: a change of her body's stability.</summary>
public record struct MotherBodyStabilityEvent(float ModifyBodyStability) : IBufferElement;

/// <summary>On the Mother: a share of her full hit points that she loses.</summary>
public record struct MotherHpEvent(float ModifyHp) : IBufferElement;

/// <summary>Tells the Mother of each organ and spawned unit of hers that broke.</summary>
[InGroup<DamageAftermath>]
public sealed class MotherOrganDamageSystem : BattleSystem
{
    /// <summary>The share of her hit points that the Mother loses with a lump of level 2, and with a larger one.</summary>
    private const float GrownLumpLoss = 0.1f;
    private const float RipeLumpLoss = 0.25f;

    [Job, All(typeof(DestroyTag))]
    private void OrganBrokenJob(in SproutData organ)
    {
        Commands.Append(organ.ParentOrganEntity, new MotherBodyStabilityEvent(-organ.ReduceBodyStability));
        if (organ is { OrganStyle: OrganStyle.Lump, Level: >= 2 })
            Commands.Append(
                organ.ParentOrganEntity,
                new MotherHpEvent(organ.Level == 2 ? GrownLumpLoss : RipeLumpLoss)
            );
    }

    [Job, All(typeof(DestroyTag))]
    private void OrganEnemyBrokenJob(in ParentOrgan parent) =>
        Commands.Append(parent.OrganEntity, new MotherBodyStabilityEvent(-parent.ReduceBodyStability));
}
