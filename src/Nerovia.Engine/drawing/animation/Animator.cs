namespace Nerovia.Engine;

/// <summary>One named animation of an <see cref="Animator"/>.</summary>
public sealed class AnimatorState
{
    /// <summary>In seconds.</summary>
    public required float Length;
    public bool Loop;

    /// <summary>The state that plays when this one has ended.</summary>
    public string? Next;
    public Keyframes? Keys;
}

/// <summary>Plays named keyframe animations on its node and the node's descendants, one at a time, on engine time.</summary>
public sealed class Animator : Behaviour, IContentChecked
{
    private readonly Dictionary<AnimatorState, BoundKeyframes?> m_Bound = [];
    private AnimatorState? m_State;

    /// <summary>The keys of <see cref="m_State"/>, found once as it starts rather than at every pose.</summary>
    private BoundKeyframes? m_Keys;
    private float m_Seconds;

    public OrderedDictionary<string, AnimatorState> States = [];

    /// <summary>The state that plays whenever the animator is enabled.</summary>
    public string? Default;

    /// <summary>At 0 the animator holds the pose that it was given.</summary>
    public float Speed = 1;

    /// <summary>Raised with its name when a state that does not loop reaches its end, but not when it is cut short.</summary>
    public event Action<string>? Ended;

    /// <summary>The state that is playing, or whose last pose is held.</summary>
    public string? Current { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Starts a state from a share of its length, and takes that pose at once.</summary>
    public void Play(string state, float normalizedTime = 0)
    {
        if (!States.TryGetValue(state, out var found))
        {
            Log.Error($"{this} has no state '{state}'.");
            return;
        }
        (Current, m_State, m_Seconds, IsPlaying) = (state, found, normalizedTime * found.Length, true);
        m_Keys = Bind(found);
        m_Keys?.Apply(m_Seconds);
    }

    void IContentChecked.Check(ContentCheck check)
    {
        foreach (var state in States.Values)
        {
            check.Require(state.Length > 0, "a state's Length must be above 0");
            state.Keys?.Bind(Node, state.Length);
        }
        foreach (string name in States.Values.Select(state => state.Next).Append(Default).OfType<string>())
            check.Require(States.ContainsKey(name), $"there is no state '{name}'");
    }

    /// <summary>Finds the default state's keys, which enabling plays: a cut-scene's animator is switched on in mid-battle.</summary>
    internal override void Ready()
    {
        if (Default is not null && States.TryGetValue(Default, out var state))
            Bind(state);
    }

    protected override void OnEnable()
    {
        // A state that was asked for while the node was inactive goes before the default.
        if (Default is not null && !IsPlaying)
            Play(Default);
    }

    protected override void OnDisable() => IsPlaying = false;

    protected override void OnUpdate()
    {
        if (!IsPlaying || Speed == 0 || m_State is not { } state)
            return;
        m_Seconds += Time.DeltaTime * Speed;
        if (state.Loop)
            m_Seconds %= state.Length;
        m_Keys?.Apply(m_Seconds);
        if (state.Loop || m_Seconds < state.Length)
            return;

        string ended = Current!;
        IsPlaying = false;
        if (state.Next is not null)
            Play(state.Next);
        Ended?.Invoke(ended);
    }

    private BoundKeyframes? Bind(AnimatorState state)
    {
        if (!m_Bound.TryGetValue(state, out var keys))
            m_Bound[state] = keys = state.Keys?.Bind(Node, state.Length);
        return keys;
    }
}
