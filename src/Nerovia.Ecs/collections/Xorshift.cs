namespace Nerovia.Ecs;

/// <summary>
/// A 32-bit xorshift random stream (13, 17, 5). A draw gives the state as it stands and then advances it one step. It is a
/// value: pass it by <c>ref</c>, or the draws repeat.
/// </summary>
public struct Xorshift
{
    // Zero is the one state that xorshift never leaves, so a stream that lands on it goes on from here instead.
    private const uint StateForZero = 0x6E624EB7;

    public uint State;

    /// <summary>A stream whose state is the seed advanced one step.</summary>
    public Xorshift(uint seed) => State = Step(seed);

    /// <summary>One step of the generator; zero is taken as <see cref="StateForZero"/>.</summary>
    public static uint Step(uint x)
    {
        if (x == 0)
            x = StateForZero;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    /// <summary>Advances one step without drawing, and returns the new state.</summary>
    public uint Advance() => State = Step(State);

    public uint NextUInt()
    {
        uint drawn = State == 0 ? StateForZero : State;
        State = Step(drawn);
        return drawn;
    }

    public bool NextBool() => NextUInt() >> 31 != 0;

    /// <summary>In [0, max).</summary>
    public int NextInt(int max) => (int)(NextUInt() * (long)max >> 32);

    /// <summary>In [min, max).</summary>
    public int NextInt(int min, int max) => min + NextInt(max - min);

    /// <summary>In [0, 1): the upper 23 bits as the fraction of a float in [1, 2), less 1.</summary>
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

    /// <summary>Spreads neighbouring numbers far apart, for seeds that are made of small ones.</summary>
    internal static uint Mix(uint x)
    {
        x = (x ^ x >> 16) * 0x85EBCA6B;
        x = (x ^ x >> 13) * 0xC2B2AE35;
        return x ^ x >> 16;
    }
}
