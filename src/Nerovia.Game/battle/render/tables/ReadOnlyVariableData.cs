namespace Nerovia;

/// <summary>The emoji lists and the bones of each body type, which any job may read.</summary>
public static class ReadOnlyVariableData
{
    private static readonly Baked<VariableDatabase> s_Variables = new(() => Databases.Variables);

    public static IReadOnlyList<Emoji> IdleEmojis => s_Variables.Value.IdleEmojis;
    public static IReadOnlyList<Emoji> AfraidEmojis => s_Variables.Value.AfraidEmojis;

    public static BoneData BonesOf(BoneType type)
    {
        var row = s_Variables.Value.BoneDataConfigs[type];
        return new BoneData(row.HeadPos, row.LeftHandPos, row.RightHandPos, row.BackPos);
    }
}
