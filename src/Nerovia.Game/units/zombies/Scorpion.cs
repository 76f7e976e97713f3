namespace Nerovia;

/// <summary>A zombie that hides: translucent, slowed, and not chosen by humans, until its own blow gives it away.</summary>
public struct ScorpionData
{
    /// <summary>Seconds without being hit between two chances to hide again.</summary>
    public float StealthInterval;
    public float CurrentWaitStealthTime;
    public float StealthProbability;

    /// <summary>The share of its speed that hiding costs.</summary>
    public float SlowDownPercentage;
}

public sealed class ScorpionLogicVariable : UnitLogicVariable<ScorpionData>;

public struct ScorpionInitState;

/// <summary>Runs for the body too, until it is gone. It sees the hits before the damage frame takes them.</summary>
[InStage<ActStage>(Order = 200), Before<DamageSystem>]
public sealed class ScorpionSystem : BattleSystem
{
    private const float HiddenAlpha = 0.2f;

    [Job, All(typeof(ScorpionData)), None(typeof(ScorpionInitState))]
    private void ScorpionInitJob(Entity scorpion, in ScorpionData data, ref SpriteColor color)
    {
        Hide(scorpion, data, ref color);
        Commands.Add<ScorpionInitState>(scorpion);
    }

    /// <summary>
    /// The scorpions' three jobs read no other entity, so they share one set of batches, and with the clouds and the
    /// trackers after them, which read none of what they write.
    /// </summary>
    [ParallelJob(BatchSize = KindBatches.Light), All(typeof(ScorpionInitState))]
    private static void ScorpionHasNoAtkJob(ref ScorpionData data, DynamicBuffer<DamageEvent> hits)
    {
        if (!hits.IsEmpty)
            data.CurrentWaitStealthTime = 0;
    }

    /// <summary>Each scorpion writes only itself and hides or shows through commands, so the scorpions run side by side.</summary>
    [ParallelJob(BatchSize = KindBatches.Light), ReadsOthers, All(typeof(ScorpionInitState))]
    private void ScorpionStealthJob(Entity scorpion, ref ScorpionData data, ref SpriteColor color, ref Xorshift random)
    {
        data.CurrentWaitStealthTime += DeltaTime;
        if (data.CurrentWaitStealthTime < data.StealthInterval)
            return;
        data.CurrentWaitStealthTime = 0;
        if (data.StealthProbability >= random.NextFloat())
            Hide(scorpion, data, ref color);
        else
            Show(scorpion, ref color);
    }

    /// <summary>
    /// Its own strike gives a scorpion away. The dazed and the shocked make no attack and keep the mark of their last
    /// strike until they do, so a scorpion that hides meanwhile stays hidden.
    /// </summary>
    [
        ParallelJob(BatchSize = KindBatches.Light),
        ReadsOthers,
        All(typeof(ScorpionData), typeof(ZombieStealth), typeof(ScorpionInitState)),
        None(typeof(Dizziness), typeof(ElectricShock))
    ]
    private void ScorpionBrokenStealthJob(Entity scorpion, in AttackAction action, ref SpriteColor color)
    {
        if (action.IsAttack)
            Show(scorpion, ref color);
    }

    private void Hide(Entity scorpion, in ScorpionData data, ref SpriteColor color)
    {
        Commands.Add<ZombieStealth>(scorpion);
        color.Value.W = HiddenAlpha;
        Commands.Add(scorpion, new SlowDown(scorpion, SwarmMath.Infinity, new FixValue(data.SlowDownPercentage, 0)));
    }

    private void Show(Entity scorpion, ref SpriteColor color)
    {
        Commands.Remove<ZombieStealth>(scorpion);
        color.Value.W = 1;
        Commands.EndBuff<SlowDown>(scorpion);
    }
}
