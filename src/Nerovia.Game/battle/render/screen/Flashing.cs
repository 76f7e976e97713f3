namespace Nerovia;

/// <summary>Pulses the image of its node between full and dim, on engine time.</summary>
public sealed class Flashing : Behaviour
{
    private const float Dimmest = 0.4f;

    private int m_Direction = 1;

    /// <summary>How bright the image is now, from 1 down to the dimmest.</summary>
    public float FlashingValue { get; private set; } = 1;

    private Image Icon => Node.Require<Image>();

    /// <summary>Leaves the image plain.</summary>
    public void Pause()
    {
        Icon.Color = Color.White;
        Enabled = false;
    }

    /// <summary>Starts the pulse again from full brightness.</summary>
    public void Resume() => (Enabled, FlashingValue, m_Direction) = (true, 1, 1);

    protected override void OnUpdate()
    {
        FlashingValue += Time.DeltaTime * m_Direction;
        if (FlashingValue is > 1 or < Dimmest)
            m_Direction = FlashingValue > 1 ? -1 : 1;
        Icon.Color = new Vector4(FlashingValue);
    }
}
