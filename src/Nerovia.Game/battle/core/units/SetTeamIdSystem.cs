namespace Nerovia;

/// <summary>Asks for an entity to change sides; applied in the next frame, and never to the dead.</summary>
public record struct SetTeamId(int TeamId);

/// <summary>
/// Changes the sides that were asked for in the last frame, among the unit logic: a rule that reads a side in this frame
/// and must see the new one states that it runs after this system.
/// </summary>
[InStage<UnitTurnStage>(Order = 173), NeedsMap]
public sealed class SetTeamIdSystem : BattleSystem
{
    protected override void OnUpdate()
    {
        if (DeltaTime > 0)
            RunJobs();
    }

    [Job, None(typeof(Dead))]
    private void SetTeamIdJob(Entity entity, in SetTeamId request, ref TeamId team)
    {
        team.Value = request.TeamId;
        Commands.Remove<SetTeamId>(entity);
    }
}
