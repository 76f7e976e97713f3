namespace Nerovia;

// The layers before the hit points. Each takes whole hits, the latest first, and the hit that breaks one is used up.
public sealed partial class DamageSystem
{
    /// <summary>An armoured zombie without its plates takes half as much again.</summary>
    private const float StrippedDefense = -0.5f;

    private static float TakeLatest(DynamicBuffer<DamageEvent> hits)
    {
        float damage = hits[hits.Length - 1].Damage;
        hits.RemoveAt(hits.Length - 1);
        return damage;
    }

    [Job, All(typeof(ArmorHpSetState)), None(typeof(Dead))]
    private static void ArmorZombieUnLockJob(ref ZombieArmorData armor)
    {
        if (!armor.IsInLockTime)
            return;
        armor.CurrentLockHpWaitTime += DeltaTime;
        if (armor.CurrentLockHpWaitTime >= armor.LockHpInterval)
            (armor.CurrentLockHpWaitTime, armor.IsInLockTime) = (0, false);
    }

    [Job, All(typeof(ArmorHpSetState)), None(typeof(Dead))]
    private static void ArmorZombieJob(
        ref ZombieArmorData armor,
        ref DefenseData defense,
        DynamicBuffer<ArmorData> plates,
        DynamicBuffer<DamageEvent> hits
    )
    {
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
            left -= TakeLatest(hits);
        if (left > 0)
            return;
        plates.RemoveAt(plates.Length - 1);
        armor.IsInLockTime = true;
    }

    [Job]
    private static void SkillTemporaryArmorCheckJob(ref DefenseShield shield, DynamicBuffer<DamageEvent> hits)
    {
        while (!shield.IsProportionZero && !hits.IsEmpty)
        {
            float damage = TakeLatest(hits);
            shield.IsProportionZero = damage >= shield.GetShieldValue();
            shield.ReduceShieldValue(MathF.Min(damage, shield.GetShieldValue()));
        }
    }

    [Job, All(typeof(LockHp)), None(typeof(BuffCreator))]
    private static void LockHpJob(DynamicBuffer<DamageEvent> hits) => hits.Clear();
}
