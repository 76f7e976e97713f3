using System.Collections.Frozen;

namespace Nerovia;

/// <summary>What to make a particle of.</summary>
/// <param name="Position">In the world, or relative to the parent.</param>
/// <param name="Parent">The particle follows this entity, and goes when it goes.</param>
public record struct CreateParticleEvent(SpriteSheetParticleValue Id, Vector3 Position, Entity Parent = default)
{
    public Vector3 Scale = Vector3.One;

    /// <summary>Replaces the row's life time; <see cref="SpriteSheetParticleData.Endless"/> lifts it.</summary>
    public float? LifeTime;
}

/// <summary>Marks an effect.</summary>
public struct ParticleData;

/// <summary>An effect that steps through the frames of its row as it ages.</summary>
public record struct SpriteSheetParticleData
{
    public const float Endless = -1;

    public SpriteSheetParticleValue Id;
    public float Interval;
    public int CurrentFrame;
    public int MaxFrame;
    public Vector2 Pivot;
    public float CurrentTime;
    public bool Loop;
    public float LifeTime;
    public Sound EventDescription;
}

/// <summary>The sound of a particle.</summary>
/// <param name="IsDue">It starts as soon as the particle shows.</param>
public record struct ParticleAudioEventInstance(bool IsDue, SoundInstance EventInstance = default);

/// <summary>Keeps a particle hidden, silent and young for some seconds.</summary>
public record struct ParticleDelayEnable(float DelayTimer);

/// <summary>The effect that an entity leaves, once, when it dies or is destroyed.</summary>
public record struct EffectOnDestroyData(SpriteSheetParticleValue ParticleId, Vector3 PositionOffset);

/// <summary>An effect that a unit, weapon or prop row names, and where it shows relative to its owner.</summary>
public sealed class EffectDeployConfig : IContentChecked
{
    /// <summary>The id of a name that no particle has. Asking for it is logged and creates nothing.</summary>
    public const SpriteSheetParticleValue Unknown = (SpriteSheetParticleValue)(-1);

    [MainValue]
    public string EffectName = "";
    public Vector3 PosOffset;

    /// <summary>
    /// Every particle by its exact name, made once. The runtime keeps an enum's names in a cache that a collection may let
    /// go, and looking a name up then makes them all again: a gun handed out in mid-battle, as to a car's passenger, made
    /// 9.6 KB at a time.
    /// </summary>
    private static readonly FrozenDictionary<string, SpriteSheetParticleValue> s_ByName =
        Enum.GetNames<SpriteSheetParticleValue>()
            .ToFrozenDictionary(name => name, Enum.Parse<SpriteSheetParticleValue>);

    public SpriteSheetParticleValue GetParticleId() => s_ByName.GetValueOrDefault(EffectName, Unknown);

    public EffectOnDestroyData OnDestroy() => new(GetParticleId(), PosOffset);

    public void Check(ContentCheck check) =>
        check.Require(GetParticleId() != Unknown, $"there is no particle '{EffectName}'");
}
