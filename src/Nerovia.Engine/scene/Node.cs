using System.Diagnostics.CodeAnalysis;
using Nerovia.Ecs;

namespace Nerovia.Engine;

/// <summary>Something in a scene that can be destroyed while others still refer to it.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}

public static class Destroyable
{
    /// <summary>The one test for "still there": false for null and for anything destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this IDestroyable? thing) => thing is { IsDestroyed: false };
}

/// <summary>A scene object: a named place in the hierarchy with a transform and an ordered list of behaviours.</summary>
public sealed partial class Node : IDestroyable
{
    private static readonly RuntimeLocal<State> s_State = new(() => new());

    private static List<Node> Doomed => s_State.Value.Doomed;
    private static ref int LastId => ref s_State.Value.LastId;

    /// <summary>What each runtime keeps for itself.</summary>
    private sealed class State
    {
        public readonly List<Node> Doomed = [];
        public int LastId;
        public int HierarchyVersion;

        /// <summary>Lists of behaviours that a change of activity or a destruction reached, kept for the next.</summary>
        public readonly Stack<List<Behaviour>> SpareAffected = [];

        /// <summary>Lists of the nodes that a destruction took down, kept for the next.</summary>
        public readonly Stack<List<Node>> SpareSubtrees = [];
    }

    private readonly List<Node> m_Children = [];
    private readonly List<Behaviour> m_Behaviours = [];
    private Scene? m_RootOf;
    private bool m_Active = true;
    private bool m_Dying;

    /// <summary>Makes a live, empty node; without a parent it is a root of the persistent scene.</summary>
    public Node(string name, Node? parent = null)
        : this()
    {
        Name = name;
        SetParent(parent);
    }

    /// <summary>Makes a node that belongs to no scene, and so stays inert.</summary>
    internal Node() { }

    /// <summary>Changes whenever any node is moved, switched or destroyed, or a behaviour is added or switched.</summary>
    public static int HierarchyVersion
    {
        get => s_State.Value.HierarchyVersion;
        internal set => s_State.Value.HierarchyVersion = value;
    }

    public int Id { get; } = ++LastId;
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "";
    public Node? Parent { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>True while this node and all its ancestors are active in a scene.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Node> Children => m_Children;
    public IReadOnlyList<Behaviour> Behaviours => m_Behaviours;
    public int Depth => Parent is null ? 0 : Parent.Depth + 1;
    public Node Root => Parent?.Root ?? this;
    public Scene? Scene => Root.m_RootOf;
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    public bool Active
    {
        get => m_Active;
        set
        {
            if (m_Active == value)
                return;
            m_Active = value;
            RefreshActivity();
        }
    }

    /// <summary>The place among its siblings; later ones are drawn on top. Setting it past the end means last.</summary>
    public int SiblingIndex
    {
        get => Siblings?.IndexOf(this) ?? 0;
        set
        {
            if (Siblings is { } siblings && siblings.Remove(this))
                siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
            HierarchyVersion++;
        }
    }

    private List<Node>? Siblings => Parent?.m_Children ?? m_RootOf?.RootList;

    /// <summary>Moves the node to the end of a parent's children, or of the persistent scene's roots.</summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (IsDestroyed)
            return;
        if (parent is not null && parent.IsWithin(this))
            throw new ArgumentException($"{Path} cannot become its own descendant.");
        var position = keepWorldPosition ? Position : default;
        Attach(parent, parent is null ? Scenes.Persistent : null);
        if (keepWorldPosition)
            Position = position;
        RefreshActivity();
    }

    public void MoveToFront() => SiblingIndex = int.MaxValue;

    /// <summary>True for the ancestor itself and everything beneath it.</summary>
    public bool IsWithin(Node ancestor) => this == ancestor || Parent?.IsWithin(ancestor) == true;

    /// <summary>Adds a behaviour; <paramref name="setUp"/> fills its fields before its creation step runs.</summary>
    public T Add<T>(Action<T>? setUp = null)
        where T : Behaviour
    {
        var behaviour = (T)AddInert(typeof(T));
        setUp?.Invoke(behaviour);
        behaviour.CreateIfDue();
        behaviour.SyncEnabled();
        return behaviour;
    }

    public Behaviour Add(Type type)
    {
        var behaviour = AddInert(type);
        behaviour.CreateIfDue();
        behaviour.SyncEnabled();
        return behaviour;
    }

    /// <summary>Destroys the node and its descendants at the end of this frame.</summary>
    public void Destroy() => Doomed.Add(this);

    public void DestroyChildren() => Doomed.AddRange(m_Children);

    public void DestroyNow()
    {
        if (m_Dying)
            return;
        // What a behaviour does as it ends may destroy other nodes in turn, which take lists of their own.
        var state = s_State.Value;
        var subtree = state.SpareSubtrees.TryPop(out var spareNodes) ? spareNodes : [];
        var behaviours = state.SpareAffected.TryPop(out var spare) ? spare : [];
        try
        {
            AddSelfAndDescendants(subtree);
            foreach (var node in subtree)
                (node.m_Dying, node.ActiveInHierarchy) = (true, false);
            foreach (var node in subtree)
                behaviours.AddRange(node.m_Behaviours);
            foreach (var behaviour in behaviours)
                behaviour.SyncEnabled();
            foreach (var behaviour in behaviours)
                behaviour.Finish();
            foreach (var node in subtree)
                node.IsDestroyed = true;
            Attach(null, null);
        }
        finally
        {
            subtree.Clear();
            behaviours.Clear();
            state.SpareSubtrees.Push(subtree);
            state.SpareAffected.Push(behaviours);
        }
    }

    /// <summary>The node and everything below it, parents before children and children in order.</summary>
    private void AddSelfAndDescendants(List<Node> nodes)
    {
        nodes.Add(this);
        foreach (var child in m_Children)
            child.AddSelfAndDescendants(nodes);
    }

    public override string ToString() => Path;

    internal static void DestroyDoomed()
    {
        for (int i = 0; i < Doomed.Count; i++)
            Doomed[i].DestroyNow();
        Doomed.Clear();
    }

    internal Behaviour AddInert(Type type)
    {
        var behaviour = (Behaviour)Types.Create(type);
        behaviour.Node = this;
        m_Behaviours.Add(behaviour);
        HierarchyVersion++;
        return behaviour;
    }

    internal void RemoveBehaviour(Behaviour behaviour)
    {
        m_Behaviours.Remove(behaviour);
        HierarchyVersion++;
    }

    /// <summary>Links the node in without running any callback.</summary>
    internal void Attach(Node? parent, Scene? rootOf)
    {
        Siblings?.Remove(this);
        (Parent, m_RootOf) = (parent, rootOf);
        Siblings?.Add(this);
        HierarchyVersion++;
        MarkMoved();
    }

    internal void RefreshActivity() => RefreshActivity([this]);

    /// <summary>Settles every flag first, then runs all creation steps, then all enable and disable steps.</summary>
    internal static void RefreshActivity(ReadOnlySpan<Node> nodes)
    {
        HierarchyVersion++;
        List<Behaviour>? affected = null;
        foreach (var node in nodes)
            node.SettleActivity(ref affected);
        if (affected is null)
            return;
        // A creation step may switch nodes in turn, which takes a list of its own.
        try
        {
            affected.ForEach(behaviour => behaviour.CreateIfDue());
            affected.ForEach(behaviour => behaviour.SyncEnabled());
        }
        finally
        {
            affected.Clear();
            s_State.Value.SpareAffected.Push(affected);
        }
    }

    private void SettleActivity(ref List<Behaviour>? affected)
    {
        bool active = m_Active && !m_Dying && (Parent?.ActiveInHierarchy ?? m_RootOf is not null);
        if (active == ActiveInHierarchy)
            return;
        ActiveInHierarchy = active;
        foreach (var behaviour in m_Behaviours)
        {
            (affected ??= s_State.Value.SpareAffected.TryPop(out var spare) ? spare : []).Add(behaviour);
            if (!active)
                behaviour.StopAllRoutines();
        }
        foreach (var child in m_Children)
            child.SettleActivity(ref affected);
    }
}
