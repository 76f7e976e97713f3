namespace Nerovia;

/// <summary>One drop: it flies up, falls, and stays where it lands.</summary>
/// <param name="Size">Half its width.</param>
/// <param name="Force">Its velocity.</param>
public record struct Blood(Vector2 Pos, float Size, Vector2 Force, float FloorY, bool HasHitFloor = false);

/// <summary>The blood of a battle: not entities but one mesh, whose oldest drop gives way once it is full.</summary>
public sealed class BloodHandler : Renderer
{
    public const int MaxParticle = 15000;

    private const float Gravity = -9.81f;
    private const float WoundHeight = 0.5f;
    private const float SmallestSize = 0.05f;
    private const float LargestSize = 0.1f;
    private static readonly Vector2 s_LeastForce = new(-1, 3);
    private static readonly Vector2 s_MostForce = new(1, 5);
    private static readonly uint s_Tint = Vertex.Pack(Color.White);

    private readonly Blood[] m_Agents = new Blood[MaxParticle];
    private readonly Vertex[] m_Vertices = new Vertex[MaxParticle * 4];
    private readonly Sprite m_Sprite = ReadOnlySpriteData.SpriteSheetDatabase.BloodSprite;
    private int m_Index;
    private int m_Count;

    public BloodHandler() => Layer = DrawLayer.Ground;

    public ReadOnlySpan<Blood> Agents => m_Agents.AsSpan(0, m_Count);

    public void Spawn(Vector2 pos, int count, ref Xorshift random)
    {
        for (int i = 0; i < count; i++)
        {
            var force = random.NextVector2(s_LeastForce, s_MostForce);
            float size = random.NextFloat(SmallestSize, LargestSize);
            // Most drops land near the feet, a few well before or behind them.
            float spread = MathF.Pow(0.5f, random.NextFloat(MathF.PI));
            float floor = pos.Y + (random.NextFloat() - 0.5f) * spread;
            m_Agents[m_Index] = new Blood(pos + Vector2.UnitY * WoundHeight, size, force, floor);
            WriteQuad(m_Index);
            m_Count = Math.Max(m_Count, m_Index + 1);
            m_Index = (m_Index + 1) % MaxParticle;
        }
    }

    public void Move(float deltaTime)
    {
        for (int i = 0; i < m_Count; i++)
        {
            ref var drop = ref m_Agents[i];
            if (drop.HasHitFloor)
                continue;
            drop.HasHitFloor = drop.Pos.Y <= drop.FloorY;
            if (drop.HasHitFloor)
                continue;
            drop.Force += Vector2.UnitY * (Gravity * deltaTime);
            drop.Pos += drop.Force * deltaTime;
            WriteQuad(i);
        }
    }

    public override void Draw(DrawList list) =>
        list.Quads(m_Sprite.Texture, Matrix3x2.Identity, m_Vertices.AsSpan(0, m_Count * 4));

    private void WriteQuad(int index)
    {
        var (center, size, uv) = (m_Agents[index].Pos, m_Agents[index].Size, m_Sprite.Uv);
        var quad = m_Vertices.AsSpan(index * 4, 4);
        quad[0] = new Vertex(center + new Vector2(-size, -size), uv.Min, s_Tint);
        quad[1] = new Vertex(center + new Vector2(size, -size), new Vector2(uv.XMax, uv.Y), s_Tint);
        quad[2] = new Vertex(center + new Vector2(size, size), uv.Max, s_Tint);
        quad[3] = new Vertex(center + new Vector2(-size, size), new Vector2(uv.X, uv.YMax), s_Tint);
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
