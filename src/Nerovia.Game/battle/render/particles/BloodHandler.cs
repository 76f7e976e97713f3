namespace Nerovia;

/// <summary>One drop: it flies up, falls, and stays where it lands.</summary>
/// <param name="Size">Half its width.</param>
/// <param name="Force">Its velocity.</param>
public record struct Blood(Vector2 Pos, float Size, Vector2 Force, float FloorY, bool HasHitFloor = false);

/// <summary>The blood of a battle. Each drop has the quad of its own index.</summary>
public sealed class BloodHandler : ParticleHandler
{
    private const float Gravity = -9.81f;
    private const float WoundHeight = 0.5f;
    private const float SmallestSize = 0.05f;
    private const float LargestSize = 0.1f;
    private static readonly Vector2 s_LeastForce = new(-1, 3);
    private static readonly Vector2 s_MostForce = new(1, 5);

    /// <summary>
    /// Drops fall each on their own. A drop is little work, but the corners that it writes were last read by the cores
    /// that wrote the picture, so a fight's thousand or two falling drops are already worth sharing out: each batch then
    /// keeps its own drops that still fall at the start of its stretch, which the calling thread closes up in order.
    /// </summary>
    private const int DropsABatch = 512;

    private readonly Blood[] m_Agents = new Blood[MaxParticle];

    /// <summary>The drops that have not yet hit the floor, which are all that move: most of the blood lies still.</summary>
    private readonly int[] m_Falling = new int[MaxParticle];
    private int m_FallingCount;

    /// <summary>
    /// For each batch of a shared fall, at the index where its stretch of <see cref="m_Falling"/> starts: where the
    /// stretch ends, and how many of its drops still fall.
    /// </summary>
    private readonly (int End, int Kept)[] m_Batches = new (int, int)[MaxParticle];
    private readonly MoveJob m_Move;

    /// <summary>The drop is drawn white, and takes the colour of this build's blood.</summary>
    public BloodHandler()
        : base(ReadOnlySpriteData.SpriteSheetDatabase.BloodSprite)
    {
        Layer = DrawLayer.Ground;
        m_Move = new MoveJob(this);
        if (Game.GetFrameworkComponent<ResourceComponent>() is { } resources)
            Tint = Vertex.Pack(resources.BloodColor);
    }

    public ReadOnlySpan<Blood> Agents => m_Agents.AsSpan(0, Count);

    public void Spawn(Vector2 pos, int count, ref Xorshift random)
    {
        for (int i = 0; i < count; i++)
        {
            var force = random.NextVector2(s_LeastForce, s_MostForce);
            float size = random.NextFloat(SmallestSize, LargestSize);
            // Most drops land near the feet, a few well before or behind them.
            float spread = MathF.Pow(0.5f, random.NextFloat(MathF.PI));
            float floor = pos.Y + (random.NextFloat() - 0.5f) * spread;
            // A drop that takes the place of one still falling is on the list already.
            if (Index >= Count || m_Agents[Index].HasHitFloor)
                m_Falling[m_FallingCount++] = Index;
            var drop = m_Agents[Index] = new Blood(pos + Vector2.UnitY * WoundHeight, size, force, floor);
            AddParticle(drop.Pos, new Vector2(size));
        }
    }

    public void Move(float deltaTime)
    {
        if (m_FallingCount < 2 * DropsABatch || Workers.ThreadCount == 1)
        {
            m_FallingCount = MoveAndKeepFalling(m_Falling.AsSpan(0, m_FallingCount), deltaTime);
            return;
        }
        m_Move.DeltaTime = deltaTime;
        Workers.Run(m_Move, m_FallingCount, DropsABatch);
        int falling = 0;
        for (int start = 0; start < m_FallingCount; )
        {
            var (end, kept) = m_Batches[start];
            m_Falling.AsSpan(start, kept).CopyTo(m_Falling.AsSpan(falling));
            (falling, start) = (falling + kept, end);
        }
        m_FallingCount = falling;
    }

    /// <summary>Moves the drops of a list and keeps at its start those still falling, in their order, which it counts.</summary>
    private int MoveAndKeepFalling(Span<int> list, float deltaTime)
    {
        int falling = 0;
        foreach (int i in list)
        {
            if (Fall(i, deltaTime))
                list[falling++] = i;
        }
        return falling;
    }

    private void Move(int start, int end, float deltaTime) =>
        m_Batches[start] = (end, MoveAndKeepFalling(m_Falling.AsSpan(start..end), deltaTime));

    /// <summary>Moves a drop that is still in the air, and returns whether it is still falling.</summary>
    private bool Fall(int i, float deltaTime)
    {
        ref var drop = ref m_Agents[i];
        if (drop.HasHitFloor)
            return false;
        drop.HasHitFloor = drop.Pos.Y <= drop.FloorY;
        if (drop.HasHitFloor)
            return false;
        drop.Force += Vector2.UnitY * (Gravity * deltaTime);
        drop.Pos += drop.Force * deltaTime;
        UpdateParticle(i, drop.Pos, new Vector2(drop.Size));
        return true;
    }

    private sealed class MoveJob(BloodHandler blood) : IBatchJob
    {
        public float DeltaTime;

        public void Execute(int start, int end) => blood.Move(start, end, DeltaTime);
    }
}

/// <summary>Owns the battle's blood and moves it.</summary>
[InGroup<SwarmParticleSystemGroup>]
public sealed class ProxyParticleSystem : BattleSystem
{
    private static readonly Vector3 s_OverGroundMarks = new(0, 0, -1);

    /// <summary>Null until the first blood is shed.</summary>
    public BloodHandler? BloodHandler { get; private set; }

    internal JobQueue<(Vector2 Pos, int Count)> Requests { get; } = new();

    protected override void OnUpdate()
    {
        BloodHandler?.Move(DeltaTime);
        while (Requests.TryDequeue(out var request))
        {
            BloodHandler ??= new Node(nameof(BloodHandler)) { Position = s_OverGroundMarks }.Add<BloodHandler>();
            BloodHandler.Spawn(request.Pos, request.Count, ref Random);
        }
    }

    protected override void OnDestroy() => BloodHandler?.Node.DestroyNow();
}

public static class BloodRequests
{
    /// <summary>Sheds some drops from a body that stands at this position; safe in any job.</summary>
    public static void SpawnBlood(this World world, Vector2 pos, int count) =>
        world.GetSystem<ProxyParticleSystem>().Requests.Enqueue((pos, count));
}
