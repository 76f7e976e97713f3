namespace Nerovia;

/// <summary>A zombie that wears plates of armour. The plates themselves are its <see cref="ArmorData"/>.</summary>
public struct ZombieArmorData
{
    /// <summary>How many plates; a fraction rounds up.</summary>
    public float ArmorNumber;

    /// <summary>One plate's hit points, as a share of the zombie's own.</summary>
    public float ArmorHpProportion;

    /// <summary>Seconds without a hit before one step of repair.</summary>
    public float WaitRestoreHpTime;
    public float CurrentRestoreWaitTime;

    /// <summary>Seconds without damage after a plate breaks.</summary>
    public float LockHpInterval;
    public float CurrentLockHpWaitTime;
    public bool IsInLockTime;
}

public sealed class ZombieArmorLogicVariable : UnitLogicVariable<ZombieArmorData>;

/// <summary>The zombie's plates have been made.</summary>
public struct ArmorHpSetState;

/// <summary>The plates take the hits before any other layer; after one breaks, the zombie takes no damage for a while.</summary>
[InStage<AbsorbLayers>(Order = 10)]
public sealed class ZombieArmorDamageSystem : BattleSystem
{
    /// <summary>An armoured zombie without its plates takes half as much again.</summary>
    private const float StrippedDefense = -0.5f;

    /// <summary>
    /// Each zombie's plates take its own hits, so the zombies run side by side. While the lock after a broken plate runs,
    /// every hit is dropped; it runs out first.
    /// </summary>
    [ParallelJob(BatchSize = KindBatches.Light), All(typeof(ArmorHpSetState)), None(typeof(Dead))]
    private void ArmorZombieJob(
        ref ZombieArmorData armor,
        ref DefenseData defense,
        DynamicBuffer<ArmorData> plates,
        DynamicBuffer<DamageEvent> hits
    )
    {
        if (armor.IsInLockTime)
        {
            armor.CurrentLockHpWaitTime += DeltaTime;
            if (armor.CurrentLockHpWaitTime >= armor.LockHpInterval)
                (armor.CurrentLockHpWaitTime, armor.IsInLockTime) = (0, false);
        }
        if (armor.IsInLockTime)
        {
            hits.Clear();
            return;
        }
        defense.Value = plates.IsEmpty ? StrippedDefense : 0;
        if (plates.IsEmpty)
            return;

        ref float left = ref plates[plates.Length - 1].Hp.CurrentValue;
        while (left > 0 && !hits.IsEmpty)
            left -= DamageLayers.TakeLatest(hits);
        if (left > 0)
            return;
        plates.RemoveAt(plates.Length - 1);
        armor.IsInLockTime = true;
    }
}

/// <summary>A plate effect shown on an armoured zombie. It keeps at most one.</summary>
public record struct ArmorEffectData(Entity EffectEntity) : IBufferElement;

/// <summary>
/// Makes an armoured zombie's plates, grows them back after a quiet spell, and shows them while it has any. It looks at
/// the hits before the damage frame takes them, or no hit would ever put the repair off.
/// </summary>
[InStage<BeforeDamageStage>(Order = 50), Before<DamageSystem>]
public sealed class ZombieArmorSystem : BattleSystem
{
    private static readonly Vector3 s_PlateOnBody = new(0, 0.4f, -1);

    /// <summary>
    /// The zombies whose plates show from this frame, in entity order: the drawings are made after the zombies have run
    /// side by side, so that their handles come in the same order on any number of threads without one batch waiting
    /// for another.
    /// </summary>
    private readonly JobQueue<Entity> m_Plated = new();

    protected override void OnUpdate()
    {
        Run(nameof(AddArmorBufferJob));
        Run(nameof(SetArmorHpJob));
        Run(nameof(ArmorRestoreJob));
        ShowPlates();
    }

    private void ShowPlates()
    {
        foreach (var zombie in m_Plated.Items)
        {
            var plate = Commands.CreateParticle(
                new CreateParticleEvent(SpriteSheetParticleValue.Armor, s_PlateOnBody, zombie)
                {
                    LifeTime = SpriteSheetParticleData.Endless,
                }
            );
            GetBuffer<ArmorEffectData>(zombie).Add(new ArmorEffectData(plate));
        }
        m_Plated.Clear();
    }

    [Job, All(typeof(ZombieArmorData)), None(typeof(ArmorHpSetState), typeof(ArmorData))]
    private void AddArmorBufferJob(Entity zombie)
    {
        Commands.AddBuffer<ArmorData>(zombie);
        Commands.AddBuffer<ArmorEffectData>(zombie);
    }

    [Job, All(typeof(ZombieArmorData)), None(typeof(ArmorHpSetState))]
    private void SetArmorHpJob(
        Entity zombie,
        in ZombieArmorData armor,
        in HPData health,
        DynamicBuffer<ArmorData> plates
    )
    {
        for (int k = 0; k < armor.ArmorNumber; k++)
            plates.Add(new ArmorData(health.Hp.OriginalValue * armor.ArmorHpProportion));
        Commands.Add<ArmorHpSetState>(zombie);
    }

    /// <summary>
    /// A plate grows back after a quiet spell; the plates' effect is then taken away through commands, or asked for
    /// through the queue, so the zombies run side by side.
    /// </summary>
    [ParallelJob(BatchSize = KindBatches.Reaching), All(typeof(ArmorHpSetState)), None(typeof(Dead))]
    private void ArmorRestoreJob(
        Entity zombie,
        ref ZombieArmorData armor,
        in HPData health,
        DynamicBuffer<ArmorData> plates,
        DynamicBuffer<DamageEvent> hits,
        DynamicBuffer<ArmorEffectData> effects
    )
    {
        Restore(ref armor, health, plates, hits);
        if (!plates.IsEmpty && effects.IsEmpty)
            m_Plated.Enqueue(zombie);
        else if (plates.IsEmpty && !effects.IsEmpty)
        {
            foreach (var effect in effects)
                Commands.Destroy(effect.EffectEntity);
            effects.Clear();
        }
    }

    private void Restore(
        ref ZombieArmorData armor,
        in HPData health,
        DynamicBuffer<ArmorData> plates,
        DynamicBuffer<DamageEvent> hits
    )
    {
        if (!hits.IsEmpty)
        {
            armor.CurrentRestoreWaitTime = 0;
            return;
        }
        armor.CurrentRestoreWaitTime += DeltaTime;
        if (armor.CurrentRestoreWaitTime < armor.WaitRestoreHpTime)
            return;
        armor.CurrentRestoreWaitTime = 0;
        if (!plates.IsEmpty && !plates[plates.Length - 1].HasHpFull)
            plates[plates.Length - 1].Hp.Reset();
        else if (plates.Length < armor.ArmorNumber)
            plates.Add(new ArmorData(health.Hp.OriginalValue * armor.ArmorHpProportion));
    }
}
