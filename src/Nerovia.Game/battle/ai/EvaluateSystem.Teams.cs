namespace Nerovia;

public sealed partial class EvaluateSystem
{
    /// <summary>Two teams are hostile when they differ and neither is the static one.</summary>
    public static bool IsAgainst(int teamId, int otherTeamId) =>
        teamId != otherTeamId && teamId != Constant.StaticTeamId && otherTeamId != Constant.StaticTeamId;
}
