namespace Nerovia;

// The damage frame has four steps, and a kind's or a boss's own rule joins one of them by its group:
//
//     [InGroup<DamageAftermath>]
//     public sealed class StatueNodeSystem : BattleSystem { ... }
//
// Rules of one step that change the same hits take their turns in its stage, as the layers do in AbsorbLayers.
//
// Heal runs when regeneration and heals have been added and capped. Absorb runs when the frame's hits have flashed and
// pushed their victims, before the temporary shield and the locked hit points: a kind's own layer is the outermost.
// Apply runs when hits have been dealt to units, doors, weapons and props. Aftermath runs last, when everything that
// broke in the frame carries its DestroyTag, which exactly one damage frame sees: what is reported then is reported once.
//
// The frame lists who was hit before Heal and deals with only those, so Heal and Absorb may take hits away but add none: a
// hit that a rule deals goes through the command buffer, and so into the next damage frame.

/// <summary>A step of the damage frame. It runs only inside <see cref="DamageSystem"/>, and so only while it does.</summary>
[RunWithin<DamageSystem>]
public abstract class DamagePhase : SystemGroup;

/// <summary>Heals have been added and capped; no hit has been looked at.</summary>
[InGroup<InnerSystemGroups>]
public sealed class DamageHeal : DamagePhase;

/// <summary>Hits may still be swallowed: they have flashed and pushed, but no shield or hit point has taken them.</summary>
[InGroup<InnerSystemGroups>]
public sealed class DamageAbsorb : DamagePhase;

/// <summary>The kinds' own layers in <see cref="DamageAbsorb"/>, each in the order it states, the outermost first.</summary>
[InGroup<DamageAbsorb>]
public sealed class AbsorbLayers : Stage;

/// <summary>Hit points are lost, and whatever broke carries <see cref="Dead"/> or <see cref="DestroyTag"/>.</summary>
[InGroup<InnerSystemGroups>]
public sealed class DamageApply : DamagePhase;

/// <summary>What broke in this frame is reported to whom it belonged.</summary>
[InGroup<InnerSystemGroups>]
public sealed class DamageAftermath : DamagePhase;

/// <summary>For the layers before the hit points, which take whole hits, the latest first.</summary>
public static class DamageLayers
{
    /// <summary>Removes the latest hit and returns its damage.</summary>
    public static float TakeLatest(DynamicBuffer<DamageEvent> hits)
    {
        float damage = hits[hits.Length - 1].Damage;
        hits.RemoveAt(hits.Length - 1);
        return damage;
    }
}
