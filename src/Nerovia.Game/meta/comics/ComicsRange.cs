namespace Nerovia;

/// <summary>
/// A challenge is a race or an endless run: one that names neither is of the kind of its best result, which it was made
/// with, so that its results are still recorded.
/// </summary>
internal sealed class ChallengeRange : StoredRange<ChallengeLevelState>
{
    protected override void Confine(ChallengeLevelState state, Confiner at) =>
        state.LevelStyle = at.Named(
            state.LevelStyle,
            state.ChallengeProgress is EndLessChallengeProgress
                ? ChallengeLevelStyle.EndLess
                : ChallengeLevelStyle.Normal
        );
}
