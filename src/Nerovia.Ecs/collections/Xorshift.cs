namespace Nerovia.Ecs;

/// <summary>A 32-bit xorshift random stream (13, 17, 5). It is a value: pass it by <c>ref</c>, or the draws repeat.</summary>
public struct Xorshift
{
    // Zero is the one state that xorshift never leaves.
    private const uint StateForZero = 0x6E624EB7;

    public uint State;

    public Xorshift(uint seed)
    {
        State = seed;
        NextUInt();
    }

    /// <summary>One of many unrelated streams of a seed. Neighbouring plain seeds would start almost alike.</summary>
    public static Xorshift Stream(uint seed, int index) => new(Mix(seed + (uint)index * 0x9E3779B9));

    public uint NextUInt()
    {
        uint x = State == 0 ? StateForZero : State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return State = x;
    }

    public bool NextBool() => NextUInt() >> 31 != 0;

    /// <summary>In [0, max).</summary>
    public int NextInt(int max) => (int)(NextUInt() * (long)max >> 32);

    /// <summary>In [min, max).</summary>
    public int NextInt(int min, int max) => min + NextInt(max - min);

    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 9) * (1f / (1 << 23));

    public float NextFloat(float max) => NextFloat() * max;

    public float NextFloat(float min, float max) => min + NextFloat() * (max - min);

    public Vector2 NextVector2(Vector2 min, Vector2 max) => new(NextFloat(min.X, max.X), NextFloat(min.Y, max.Y));

    public Vector3 NextVector3(Vector3 min, Vector3 max) =>
        new(NextFloat(min.X, max.X), NextFloat(min.Y, max.Y), NextFloat(min.Z, max.Z));

    /// <summary>A unit vector at any angle.</summary>
    public Vector2 NextDirection()
    {
        var (sin, cos) = MathF.SinCos(NextFloat(MathF.Tau));
        return new Vector2(cos, sin);
    }

    /// <summary>True with the given probability: never for 0, always for 1.</summary>
    public bool Chance(float probability) => NextFloat() < probability;

    private static uint Mix(uint x)
    {
        x = (x ^ x >> 16) * 0x85EBCA6B;
        x = (x ^ x >> 13) * 0xC2B2AE35;
        return x ^ x >> 16;
    }
}
