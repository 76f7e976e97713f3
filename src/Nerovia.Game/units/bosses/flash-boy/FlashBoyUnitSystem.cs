using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// The lightning boss: his set-up, his fusion meter, his televisions and chaos, the choice of his skills and the skills
/// themselves. Each job runs for his entities or for what his skills left in the arena, so a battle without him runs none.
/// </summary>
[InStage<UnitTurnStage>(Order = 50), Switchable, NeedsMap]
public sealed partial class FlashBoyUnitSystem : BattleSystem
{
    /// <summary>Where the meter stands when he arrives, and the points past which the stages begin.</summary>
    public const float StartFusion = 0.35f;
    private const float Stage50Fusion = 0.5f;
    private const float Stage75Fusion = 0.75f;
    private const float Stage90Fusion = 0.9f;
    private const float FullFusion = 0.99999f;

    /// <summary>A hit that nobody survives.</summary>
    private const float FullFusionDamage = 1e9f;

    private static readonly Vector3 s_AuraOffset = new(0, 0, -0.05f);
    private static readonly Sound s_FusionSound = new("event:/Sound/Sound_FlashFusion");
    private static readonly Sound s_StormSound = new("event:/Sound/Sound_FlashStrike");

    private readonly SwarmEvent<FullFusionEffectEvent> m_FullFusionEffectEvents = new();
    private readonly SwarmEvent<DissociativeLightningEffectEvent> m_DissociativeLightningEffectEvents = new();
    private readonly SwarmEvent<LightningSurgeEffectEvent> m_LightningSurgeEffectEvents = new();
    private readonly SwarmEvent<ThunderstormEffectEvent> m_ThunderstormEffectEvents = new();

    private Query m_ZombieQuery = null!;
    private Query m_ElectrificationEntityQuery = null!;
    private Query m_NoneElectrificationZombieQuery = null!;

    protected override void OnCreate()
    {
        m_ZombieQuery = World.Query().All(typeof(ZombieData));
        m_ElectrificationEntityQuery = World
            .Query()
            .All(typeof(Electrification), typeof(ZombieData))
            .None(typeof(Dead));
        m_NoneElectrificationZombieQuery = World
            .Query()
            .All(typeof(ZombieData))
            .None(typeof(Dead), typeof(Electrification));
    }

    protected override void OnUpdate()
    {
        // In a pause nothing of his moves on: a timer that stands at its mark would strike in every frame.
        if (DeltaTime <= 0)
            return;
        Run(nameof(FlashBoyInitLogic));
        Run(nameof(FusionLogic));
        Run(nameof(UpdateFlashBoyByTvLogic));
        Run(nameof(NoTVWatchLogic));
        Run(nameof(FlashBoyInChaos));
        Run(nameof(FlashBoyChaosFinishLogic));
        Run(nameof(FlashBoyWatchTvLogic));
        Run(nameof(UpdateFlashBoyTvLogic));
        Run(nameof(SpeedChange));
        Run(nameof(UpdateSkillTimer));
        Run(nameof(FlashBoyUnitJob));
        Run(nameof(PlasmaBombBoomLogic));
        Run(nameof(PlasmaFieldLogic));
        Run(nameof(DissociativeLightningEffectCreateJob));
        Run(nameof(DissociativeLightningFindTargetLogic));
        Run(nameof(DissociativeLightningDamageLogic));
        Run(nameof(LightingSurgeEffectCreateJob));
        Run(nameof(LightningSurgeCreateJob));
        Run(nameof(LightningSurgeJob));
        Run(nameof(LightningSurgeFinishJob));
        Run(nameof(ElectromagneticFieldLogic));
        Run(nameof(ElectrostaticBarrierLogic));
        Run(nameof(ThunderstormLogic));
        Run(nameof(ElectromagneticFieldEffectUpdateLogic));
    }

    [Job, None(typeof(FlashBoyFusionState))]
    private void FlashBoyInitLogic(Entity boss, in FlashBoy flash)
    {
        var fusion = flash.FlashBoyFusionData;
        Commands.Add(
            boss,
            new FlashBoyFusionState(
                FlashBoyFusionStage.Stage35,
                StartFusion,
                0,
                default,
                1,
                fusion.TvDuration,
                Entity.Null
            )
        );
        // The stages change his speed by the difference to what he carries, so he starts by carrying nothing.
        Commands.Add(boss, new FlashBoySpeedIncreased());
        if (!Has<WanderData>(boss))
            Commands.Add(boss, flash.WanderData);
        Commands.AddBuffer(
            boss,
            Skill(FlashBoyBehavior.PlasmaBomb, flash.PlasmaBombWeight, flash.PlasmaBombData.CoolDown),
            Skill(
                FlashBoyBehavior.DissociativeLightning,
                flash.DissociativeLightningWeight,
                flash.DissociativeLightningData.CoolDown
            ),
            Skill(FlashBoyBehavior.LightningSurge, flash.LightningSurgeWeight, flash.LightningSurgeData.CoolDown),
            Skill(
                FlashBoyBehavior.ElectromagneticField,
                flash.ElectromagneticFieldWeight,
                flash.ElectromagneticFieldData.CoolDown
            ),
            Skill(
                FlashBoyBehavior.ElectrostaticBarrier,
                flash.ElectrostaticBarrierWeight,
                flash.ElectrostaticBarrierData.CoolDown
            ),
            Skill(FlashBoyBehavior.Thunderstorm, flash.ThunderstormWeight, flash.ThunderstormData.CoolDown, true)
        );
    }

    private static FlashBoySkill Skill(FlashBoyBehavior skill, int weight, float coolDown, bool unlocked = false) =>
        new(skill, unlocked, weight, coolDown, default, 0);

    /// <summary>
    /// The stages of his meter, one a row, in the order of <see cref="FlashBoyFusionStage"/>: the mark past which the
    /// stage gives way to the next, what the next one gives him, the aura that it puts on him and whether it takes away
    /// the one he wears. Full fusion gives nothing more: it kills the whole horde.
    /// </summary>
    private static readonly ImmutableArray<FusionStep> s_FusionSteps =
    [
        new(
            Stage50Fusion,
            fusion =>
                new(
                    fusion.DamageIncrease_50Fusion,
                    fusion.SpeedIncrease_50Fusion,
                    fusion.CDReduceRatio_50Fusion,
                    fusion.TvDuration_50Fusion
                ),
            SpriteSheetParticleValue.FlashBoy50Fusion
        ),
        new(
            Stage75Fusion,
            fusion =>
                new(
                    fusion.DamageIncrease_75Fusion,
                    fusion.SpeedIncrease_75Fusion,
                    fusion.CDReduceRatio_75Fusion,
                    fusion.TvDuration_75Fusion
                )
        ),
        new(
            Stage90Fusion,
            fusion =>
                new(
                    fusion.DamageIncrease_90Fusion,
                    fusion.SpeedIncrease_90Fusion,
                    fusion.CDReduceRatio_90Fusion,
                    fusion.TvDuration_90Fusion
                ),
            SpriteSheetParticleValue.FlashBoy90Fusion,
            DropsAura: true
        ),
        new(FullFusion),
    ];

    [Job, All(typeof(FlashBoy)), None(typeof(Dead))]
    private void FusionLogic(Entity boss, ref FlashBoyFusionState state)
    {
        var fusion = Get<FlashBoy>(boss).FlashBoyFusionData;
        state.FusionRatio += fusion.FusionIncreasePerSecond * DeltaTime;
        int stage = (int)state.CurrentStage;
        if (stage >= s_FusionSteps.Length || state.FusionRatio <= s_FusionSteps[stage].Past)
            return;
        var step = s_FusionSteps[stage];
        if (step.DropsAura)
            Commands.Destroy(state.EffectEntity);
        state.CurrentStage = (FlashBoyFusionStage)(stage + 1);
        if (step.Gives?.Invoke(fusion) is { } gift)
            state = state with
            {
                DamageIncrease = gift.DamageIncrease,
                SpeedIncrease = gift.SpeedIncrease,
                CDReduceRatio = gift.CDReduceRatio,
                TvDuration = gift.TvDuration,
            };
        if (step.Aura is { } aura)
            Aura(boss, state, aura);
        if (state.CurrentStage != FlashBoyFusionStage.Stage100)
            return;
        foreach (var zombie in m_ZombieQuery)
        {
            if (TryGetBuffer<DamageEvent>(zombie, out _))
                Commands.Append(zombie, new DamageEvent(Entity.Null, Vector3.Zero, FullFusionDamage));
        }
        m_FullFusionEffectEvents.Enqueue(new FullFusionEffectEvent());
    }

    /// <summary>Puts the stage's aura on him. The whole state, with the aura, is written again at the end of the frame.</summary>
    private void Aura(Entity boss, in FlashBoyFusionState state, SpriteSheetParticleValue aura)
    {
        var particle = Commands.CreateParticle(
            new(aura, s_AuraOffset, boss) { LifeTime = SpriteSheetParticleData.Endless }
        );
        Commands.Set(boss, state with { EffectEntity = particle });
    }

    [Job, All(typeof(FlashBoy))]
    private static void SpeedChange(
        in FlashBoyFusionState state,
        ref SpeedData speed,
        ref FlashBoySpeedIncreased increased
    )
    {
        if (state.SpeedIncrease.Same(increased.SpeedIncrease))
            return;
        speed.FixValue = speed.FixValue - increased.SpeedIncrease + state.SpeedIncrease;
        increased.SpeedIncrease = state.SpeedIncrease;
    }

    [Job]
    private void UpdateSkillTimer(DynamicBuffer<FlashBoySkill> skills)
    {
        foreach (ref var skill in skills)
            skill.CoolDownTimer -= DeltaTime;
    }

    /// <summary>What a stage of the fusion gives him.</summary>
    private readonly record struct FusionGift(
        float DamageIncrease,
        FixValue SpeedIncrease,
        float CDReduceRatio,
        float TvDuration
    );

    /// <summary>A stage of the fusion, by what ends it and what the next one brings.</summary>
    /// <param name="Past">The meter's mark past which the next stage begins.</param>
    /// <param name="Gives">What the next stage gives, from his row; none for the full fusion.</param>
    /// <param name="Aura">The aura that the next stage puts on him, if it brings one.</param>
    /// <param name="DropsAura">Whether the aura that he wears goes first.</param>
    private readonly record struct FusionStep(
        float Past,
        Func<FlashBoyFusionData, FusionGift>? Gives = null,
        SpriteSheetParticleValue? Aura = null,
        bool DropsAura = false
    );

    /// <summary>Shows the full fusion over the whole screen.</summary>
    public readonly record struct FullFusionEffectEvent : IEvent
    {
        public void Action(World world) =>
            FlashBoyEffects.ShowOnScreen("Effect/FlashBoy/ProgressIntegration_FX", blink: true, s_FusionSound);
    }
}

file static class FixValues
{
    /// <summary>Equal but for the smallest difference that a float can hold.</summary>
    public static bool Same(this FixValue a, FixValue b) =>
        MathF.Abs(a.Ratio - b.Ratio) < float.Epsilon && MathF.Abs(a.Constant - b.Constant) < float.Epsilon;
}
