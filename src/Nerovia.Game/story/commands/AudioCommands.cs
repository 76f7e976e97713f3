namespace Nerovia;

/// <summary>Starts a boss's music, unless one plays already.</summary>
public sealed class ResonoEvent : InstantCommand
{
    [MainValue]
    public required Sound Event;

    protected override void Run() => Game.Resource.PlayBossResonoEvent(Event);
}

public sealed class PlayAudio : InstantCommand
{
    [MainValue]
    public Sound AudioEventPath;

    protected override void Run()
    {
        if (AudioEventPath.IsValid)
            Game.Resono.StartEvent(AudioEventPath.Path);
    }
}

/// <summary>Sets a parameter of the boss's music.</summary>
public sealed class SetResonoParam : InstantCommand
{
    public required Operand<string> ParaName;
    public required Operand<string> Label;

    protected override void Run() => Game.Resource.SetBossResonoEventParam(ParaName, Label);
}

/// <summary>Fades out everything on "BGM" or "SFX".</summary>
public sealed class StopResonoBus : InstantCommand
{
    [MainValue]
    public required string BusName;

    protected override void Run() => Game.Resono.Stop(BusName);
}
