namespace Nerovia.Engine;

/// <summary>
/// An effect object that plays by itself from when it is enabled: one flipbook, or a spray of sprites or flipbooks.
/// Each particle is a function of the effect's time alone, so it keeps no state and can follow any clock.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private double m_Start;
    private float? m_SimulatedSeconds;

    /// <summary>Each particle plays it from its birth.</summary>
    [MainValue]
    public Flipbook? Flipbook;
    public Sprite? Sprite;
    public Color Color = Color.White;
    public int Count = 1;

    /// <summary>Of one particle, in seconds; by default the length of the flipbook.</summary>
    public float? Lifetime;

    /// <summary>The seconds over which the births are spread; at 0 they are one burst.</summary>
    public float Stagger;

    /// <summary>A particle that dies is born again.</summary>
    public bool Loop;

    /// <summary>The size of the box around the node in which particles are born.</summary>
    public Vector2 Area;

    /// <summary>Ranges, from x to y, of each particle's heading in degrees, its speed and its degrees of spin a second.</summary>
    public Vector2 Heading = new(0, 360);
    public Vector2 Speed;
    public Vector2 Spin;
    public Vector2 Gravity;

    /// <summary>Keys spread evenly over a particle's life.</summary>
    public float[] Scale = [1];
    public float[] Alpha = [1];

    private float Life => Lifetime ?? Flipbook?.Duration ?? 1;

    /// <summary>Takes every effect at or under a node off engine time and shows it this long after its start.</summary>
    public static void Simulate(Node node, float seconds)
    {
        node.Get<ParticleEffect>()?.m_SimulatedSeconds = seconds;
        for (int i = 0; i < node.Children.Count; i++)
            Simulate(node.Children[i], seconds);
    }

    public override void Draw(DrawList list)
    {
        float seconds = m_SimulatedSeconds ?? (float)(Time.Now - m_Start);
        for (int i = 0; i < Count; i++)
        {
            float age = seconds - Stagger * i / Count;
            int generation = (int)(age / Life);
            if (age >= 0 && (Loop || generation == 0))
                DrawParticle(list, generation * Count + i, age - generation * Life);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Start = Time.Now;
    }

    private void DrawParticle(DrawList list, int particle, float age)
    {
        if ((Flipbook?.At(age) ?? Sprite) is not { } sprite)
            return;
        float Roll(int die) => Maths.Noise(Node.Id + (die << 24), particle);
        float Within(Vector2 range, int die) => float.Lerp(range.X, range.Y, Roll(die));

        var velocity = Maths.Direction(Within(Heading, 0) * Maths.DegToRad) * Within(Speed, 1);
        var position = Area * new Vector2(Roll(2) - 0.5f, Roll(3) - 0.5f) + velocity * age + Gravity * age * age / 2;
        var pose =
            Matrix3x2.CreateScale(Sample(Scale, age / Life))
            * Matrix3x2.CreateRotation(Within(Spin, 4) * age * Maths.DegToRad)
            * Matrix3x2.CreateTranslation(position);
        list.Sprite(sprite, pose * Node.WorldMatrix, Color.WithAlpha(Color.A * Sample(Alpha, age / Life)));
    }

    private static float Sample(float[] keys, float t) => Maths.Sample(keys, Maths.Clamp01(t), wrap: false, rest: 1);
}
