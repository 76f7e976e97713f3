using System.Runtime.InteropServices;

namespace Nerovia;

/// <summary>The emoji lists and the bones of each body type, which any job may read.</summary>
public static class ReadOnlyVariableData
{
    private static readonly Baked<VariableDatabase> s_Variables = new(() => Databases.Variables);

    /// <summary>
    /// A span, so that a remark reads its emoji with no call through the list's interface: the compiling ahead does not
    /// follow such a call into the list's code, and the first remark of a process would compile it in mid-battle.
    /// </summary>
    public static ReadOnlySpan<Emoji> IdleEmojis => CollectionsMarshal.AsSpan(s_Variables.Value.IdleEmojis);
    public static IReadOnlyList<Emoji> AfraidEmojis => s_Variables.Value.AfraidEmojis;

    public static BoneData BonesOf(BoneType type)
    {
        var row = s_Variables.Value.BoneDataConfigs[type];
        return new BoneData(row.HeadPos, row.LeftHandPos, row.RightHandPos, row.BackPos);
    }
}
