namespace Nerovia;

/// <summary>How far two records of one player have come, for deciding which of them the cloud keeps.</summary>
public static class CloudProgress
{
    /// <summary>True when the candidate has lost progress that the stored record has: fewer won levels or an earlier chapter.</summary>
    public static bool IsBehind(UserData candidate, UserData stored) =>
        candidate.CompleteLevelDetailDic.Count < stored.CompleteLevelDetailDic.Count
        || candidate.CurrentChapterIndex < stored.CurrentChapterIndex;
}
