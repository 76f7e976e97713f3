namespace Nerovia;

/// <summary>The entity goes at the start of the frame after the <c>DestroySystem</c> has seen this.</summary>
/// <param name="JustDestroy">Leaves no broken sprite behind.</param>
public record struct DestroyTag(bool JustDestroy);

/// <summary>Seconds of battle time until the entity is destroyed.</summary>
public record struct SetDestroy(float RemainTime);

/// <summary>The wreck that a prop leaves behind.</summary>
public struct BrokenData
{
    public int BrokenId;
    public Vector2 Pivot;
}

/// <summary>Removes an effect object after some seconds of engine time, whatever the battle clock does.</summary>
public sealed class DelayDestroy : Behaviour
{
    [MainValue]
    public float Timer;

    protected override void OnUpdate()
    {
        Timer -= Time.DeltaTime;
        if (Timer < 0)
            Node.Destroy();
    }
}
