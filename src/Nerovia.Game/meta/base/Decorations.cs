using System.Collections;

namespace Nerovia;

/// <summary>Covers the screen with a burst of flowers, each of which goes when its animation ends.</summary>
public sealed class FlowerChange : Behaviour
{
    private const int FlowerCount = 200;
    private const int FlowersPerFrame = 10;

    [MainValue]
    public required Template Template;

    public IEnumerator Create(int count)
    {
        var random = new Xorshift((uint)Host.NextSeed());
        for (int i = 0; i < count; i++)
        {
            var flower = Template.Instantiate(Node);
            flower.Rect.AnchoredPosition =
                new Vector2(random.NextFloat(), random.NextFloat()) * Screen.Size - Screen.Center;
            flower.Require<Animator>().Ended += _ => flower.Destroy();
            if (i % FlowersPerFrame == 0)
                yield return null;
        }
    }

    protected override void OnStart() => StartRoutine(Create(FlowerCount));
}

/// <summary>Drifts to and fro.</summary>
public sealed class Cloud : Behaviour
{
    private const float Drift = 0.3f;
    private const float DriftSeconds = 3;

    protected override void OnStart() =>
        Node.TweenLocalPosition(Node.LocalPosition + new Vector3(Drift, 0, 0), DriftSeconds)
            .WithEase(Ease.Linear)
            .Yoyo();
}

/// <summary>An object that is only there by chance.</summary>
public sealed class RandomActive : Behaviour
{
    [MainValue]
    public required float Probability;

    protected override void OnCreate() => Node.Active = Utility.Random.Probability(Probability);
}

/// <summary>Shows the objects of the band in which the lighthouse's power lies.</summary>
public sealed class LightHousePowerControl : Behaviour
{
    [MainValue]
    public required List<ShowObjectsConfig> ShowObjectsConfigs;

    protected override void OnEnable()
    {
        float power = UserData.Instance.UserWorld.LighthouseOrganization.Power.CurrentValue;
        var reached = ShowObjectsConfigs.OrderBy(band => band.Value).LastOrDefault(band => band.Value <= power);
        reached?.Objects.ForEach(node => node.Active = true);
    }

    public sealed class ShowObjectsConfig
    {
        /// <summary>The power at which the band begins.</summary>
        public required int Value;
        public List<Node> Objects = [];
    }
}
