namespace Nerovia;

/// <summary>The names behind the game, which start to roll by themselves after a pause and rest at the end.</summary>
public sealed class CreditsPanel : ApplicationPanel<Credits>
{
    private const float Pause = 5;

    public required ScrollView ScrollRect;
    public float OpenTime;

    /// <summary>In shares of the list per second.</summary>
    public float Speed;

    public override void Show()
    {
        ScrollRect.NormalizedPosition = new Vector2(0, 1);
        OpenTime = 0;
        Speed = 0.03f;
    }

    protected override void OnUpdate()
    {
        OpenTime += Time.DeltaTime;
        if (OpenTime <= Pause || Speed == 0)
            return;
        float y = ScrollRect.NormalizedPosition.Y - Time.DeltaTime * Speed;
        ScrollRect.NormalizedPosition = new Vector2(0, Math.Max(y, 0));
        if (y <= 0)
            Speed = 0;
    }
}
