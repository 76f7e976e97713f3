namespace Nerovia;

// The shared layers before the hit points. Each takes whole hits, the latest first, and the hit that breaks one is used up.
public sealed partial class DamageSystem
{
    [Job]
    private static void SkillTemporaryArmorCheckJob(ref DefenseShield shield, DynamicBuffer<DamageEvent> hits)
    {
        while (!shield.IsProportionZero && !hits.IsEmpty)
        {
            float damage = DamageLayers.TakeLatest(hits);
            shield.IsProportionZero = damage >= shield.GetShieldValue();
            shield.ReduceShieldValue(MathF.Min(damage, shield.GetShieldValue()));
        }
    }

    [Job, All(typeof(LockHp)), None(typeof(BuffCreator))]
    private static void LockHpJob(DynamicBuffer<DamageEvent> hits) => hits.Clear();
}
