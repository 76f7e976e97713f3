using System.Runtime.InteropServices;

namespace Nerovia.Tools;

/// <summary>Marks a static method that adds a part of the game's state to the <see cref="StateHash"/> it is given.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HashedStateAttribute : Attribute;

/// <summary>A digest of the game's state (FNV-1a), the same in every process for the same play.</summary>
public sealed class StateHash
{
    private ulong m_Value = 0xcbf29ce484222325;

    public static ulong OfGame()
    {
        var hash = new StateHash();
        foreach (var (method, _) in Discovery.MethodsWith<HashedStateAttribute>())
            method.Invoke(null, [hash]);
        return hash.m_Value;
    }

    /// <summary>Adds a number, or a struct of numbers without padding.</summary>
    public void Add<T>(T value)
        where T : unmanaged => AddBytes(MemoryMarshal.AsBytes(new Span<T>(ref value)));

    public void Add(string text) => AddBytes(MemoryMarshal.AsBytes(text.AsSpan()));

    public void AddBytes(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
            m_Value = (m_Value ^ b) * 0x100000001b3;
    }

    [HashedState]
    private static void AddScenes(StateHash hash)
    {
        hash.Add(Time.FrameCount);
        foreach (var node in Stage.ActiveNodes)
        {
            hash.Add(node.Name + Stage.TextOf(node));
            hash.Add(node.WorldMatrix);
        }
    }
}
