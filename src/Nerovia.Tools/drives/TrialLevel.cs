namespace Nerovia.Tools;

/// <summary>A level for drives and benches. It is checked like any other, but belongs to no chapter and is on no map.</summary>
public sealed class TrialLevel : Asset
{
    public required LevelDataConfig Level;
}
