/*
 * Computes an amount from a base value and a level by the rule of the chosen subclass, and words
 * it for a base of 1. The four rules here all give 0 at level 0.
 */
namespace Nerovia;

/// <summary>A value that grows with a level. Written as "AB: {A: 1, B: 2}", "AddProportional: 3" or "Power: 1.1".</summary>
public abstract class Formula
{
    public abstract float GetComputeValue(float defaultValue, int level);

    /// <summary>
    /// Plain number in the current culture's format; rules that yield a share of the base override
    /// it with a percentage.
    /// </summary>
    public virtual string GetUpgradeValueLabel(int level) => GetComputeValue(1, level).ToString();
}

public sealed class ABFormula : Formula
{
    public float A;
    public float B;

    /// <summary>
    /// The base value is ignored: A 1 and B 2 at level 3 give (1 + 2 * 3) * 3 = 21.
    /// </summary>
    public override float GetComputeValue(float defaultValue, int level) => (A + B * level) * level;
}

public sealed class AddProportionalFormula : Formula
{
    [MainValue]
    public float Para;

    /// <summary>
    /// Ignores the base value too, so Para is the whole amount per level.
    /// </summary>
    public override float GetComputeValue(float defaultValue, int level) => Para * level;
}

public sealed class MulProportionalFormula : Formula
{
    [MainValue]
    public float Para;

    public override float GetComputeValue(float defaultValue, int level) => level * defaultValue * Para;

    /// <summary>
    /// With a base of 1 the result is a share: Para 0.1 at level 3 reads as 30 percent.
    /// </summary>
    public override string GetUpgradeValueLabel(int level) => GetComputeValue(1, level).ToString("P0");
}

public sealed class PowerFormula : Formula
{
    [MainValue]
    public float Para;

    /// <summary>
    /// Returns only the growth over the base: Para 1.1, base 100 and level 2 give about 21, not
    /// 121.
    /// </summary>
    public override float GetComputeValue(float defaultValue, int level) => (MathF.Pow(Para, level) - 1) * defaultValue;

    public override string GetUpgradeValueLabel(int level) => GetComputeValue(1, level).ToString("P0");
}
