using System.Runtime.CompilerServices;

namespace Nerovia;

/// <summary>How alarmed a level's humans are.</summary>
public sealed class AlertStatus(float value)
{
    public float Value { get; } = value;

    /// <summary>The police have been called.</summary>
    public bool IsExecuteLevel2Action { get; set; }
}

/// <summary>From alert 2 on, the humans call a police car, once, as soon as any of them fights.</summary>
[InStage<ActStage>(Order = 10)]
public sealed class AlertSystem : BattleSystem
{
    public const float PoliceAlert = 2;

    private const string PoliceCar = "Vehicle/PoliceCar";
    private const float CallSeconds = 3;

    private static readonly Sound s_Siren = new("event:/Sound/Sound_Siren");

    private Query m_InAttackHumanEntityQuery = null!;
    private AssetHandle<Node>? m_Car;

    /// <summary>Null until the battle starts.</summary>
    public AlertStatus? AlertStatus { get; private set; }

    public void ResetAlert(float defaultValue) => AlertStatus = new AlertStatus(defaultValue);

    protected override void OnCreate()
    {
        m_InAttackHumanEntityQuery = Query().All(typeof(HumanData), typeof(AttackAction)).None(typeof(Dead));
        // The siren is named, and its box made with the class's statics, as the level loads: the statics would otherwise
        // be made in mid-battle, by the first call or by the runtime's compiler as it compiles again a method that looks
        // this system up.
        RuntimeHelpers.RunClassConstructor(typeof(AlertSystem).TypeHandle);
    }

    protected override void OnUpdate()
    {
        if (AlertStatus is not { Value: >= PoliceAlert, IsExecuteLevel2Action: false })
            return;
        AlertStatus.IsExecuteLevel2Action = true;
        if (Scenes.Find<Map>() is { PoliceCarPoint: [_, ..] points })
            CallPolice(points);
    }

    // Apart from OnUpdate, so that the frames in which nobody calls do not make the closure of the car's arrival.
    private void CallPolice(List<Node> points)
    {
        var fighters = m_InAttackHumanEntityQuery.ToArray();
        World.ShowBubble(fighters[Random.NextInt(fighters.Length)], Emoji.callingSecurity, CallSeconds);
        var point = Battle.Random.Pick(points).Position;
        m_Car = Assets.InstantiateAsync(PoliceCar).Then(car => Arrive(car, point));
    }

    /// <summary>The car belongs to no level's scene, so it is let go here, even if it is still on its way.</summary>
    protected override void OnDestroy() => m_Car?.Release();

    private void Arrive(Node car, Vector3 point)
    {
        car.Position = point;
        Conversion.Flush();
        foreach (ref var passenger in GetBuffer<Passenger>(Conversion.EntityOf(car)))
            passenger.Deploy = true;
        s_Siren.Play();
    }
}
