using System.Collections;

namespace Nerovia;

/// <summary>One step of a tutorial: a hole in the mask, a hint beside it, and the touch that it waits for.</summary>
public sealed class ChangeMaskPosition : RoutineCommand
{
    /// <summary>How long a target may take to appear, as when it is in a dialog that the last touch opened.</summary>
    private const float PatienceSeconds = 3;
    private const float SettleSeconds = 0.3f;

    /// <summary>
    /// What the hole follows: a widget or an object of the world, by its name after those of any of its ancestors.
    /// Without one, the hole stands at <see cref="Position"/>.
    /// </summary>
    public string Target = "";

    /// <summary>From <see cref="AnchorPoint"/>, or from the middle of the target.</summary>
    public Vector2 Position;
    public Vector2 AnchorPoint = new(0.5f);

    /// <summary>The part that takes the touch, and that the hole goes around. Unless given, the target's size.</summary>
    public Vector2 WidthAndHeight;

    /// <summary>Moves a fixed hole down with the HUD on a screen that has a notch.</summary>
    public bool IsExpand;
    public LocalText Content;

    /// <summary>The dictionary's key of the hint, which then stands in for <see cref="Content"/>.</summary>
    public string ContentGuid = "";

    /// <summary>Mirrors the hint: its speaker on the right, for a step whose target lies low on the left.</summary>
    public bool IsContentLeft;

    /// <summary>Who gives the hint, in place of the template's speaker.</summary>
    public Sprite? Portrait;
    public float TextAnimTime = 1;
    public bool IsPlayAnim;
    public bool IsNeedHandAnim;

    /// <summary>Only points something out: a touch anywhere goes on, and does not reach what is in the hole.</summary>
    public bool ClickMaskCanNext;
    public Template? Template;

    /// <summary>Whether the analytics hear of this step, which they do only if it has an id and a description.</summary>
    public bool IsNeedSendGuideEvent;
    public int GuideId = -1;
    public string GuideDesc = "";

    private static readonly Wait s_Settle = Wait.Seconds(SettleSeconds);

    /// <summary>The screen's HUD, whose mask the step cuts and whose main HUD it locks, taken as the step begins.</summary>
    private HUDComponent? m_Hud;

    // A step waits in several ways, in every frame, for its target and then for a touch. What the waits read lives here and
    // the waits are made with the step, as its script is read, so that a lesson in mid-battle makes none of them.
    private Node? m_Found;
    private double m_GiveUp;
    private bool m_Touched;
    private readonly Wait m_Appearing;
    private readonly Wait m_Uncovered;
    private readonly Wait m_AnyTouch;
    private readonly Wait m_TouchOrGone;
    private readonly Action m_OnTouch;

    public ChangeMaskPosition()
    {
        m_Steps = new Steps(this);
        m_Appearing = Wait.Until(() =>
            Target == "" || (m_Found = Find(Target, shown: true)) is not null || Time.Now > m_GiveUp
        );
        m_Uncovered = Wait.While(() => StandsBack(m_Hud!, m_Found));
        m_AnyTouch = Wait.Until(() => m_Touched);
        // With the target gone, the mask would leave nothing that could be touched.
        m_TouchOrGone = Wait.Until(() =>
            m_Touched
            || !StandsBack(m_Hud!, m_Found) && m_Found is { ActiveInHierarchy: false } or { IsDestroyed: true }
        );
        m_OnTouch = () => m_Touched = true;
    }

    /// <summary>The window that the step shows, made hidden under the mask, with room for the hint to be typed in it.</summary>
    protected override void OnReadyAhead() => MaskWindow.Ready(WindowTemplate, Game.HUD.CommonMask, Hint.Length);

    private Template WindowTemplate => Template ?? Assets.Load<Template>("MaskWindow");

    /// <summary>The hint, formatted once a language: it is asked for as the step's window is readied and as it begins.</summary>
    private string Hint => m_Hint.Of(ContentGuid != "" ? m_HintKey ??= $"[{ContentGuid}]" : Content, Flowchart);

    private FormattedText m_Hint;
    private string? m_HintKey;

    /// <summary>
    /// The step's steps, made with it as its script is read and begun again at each entry, as a lesson in mid-battle runs
    /// step after step. An entry while they still run, as on a script stopped in a step, makes its own.
    /// </summary>
    private Steps m_Steps;

    protected override IEnumerator Run()
    {
        if (!m_Steps.IsIdle)
            m_Steps = new Steps(this);
        return m_Steps.Begin();
    }

    /// <summary>
    /// Finds the target, waits for it to be uncovered, types the hint and waits for the touch, one wait to each stage.
    /// </summary>
    private sealed class Steps(ChangeMaskPosition step) : IEnumerator
    {
        private enum Stage
        {
            Appear,
            Uncover,
            Type,
            Touch,
            Settle,
            Restore,
            Done,
            Over,
        }

        private Stage m_Stage;
        private object? m_Current;
        private string m_HintText = "";
        private MaskWindow? m_Window;
        private (bool Hud, bool Map) m_Locks;

        public bool IsIdle { get; private set; } = true;

        public object? Current => m_Current;

        public Steps Begin()
        {
            (m_Stage, m_Current, m_Window, IsIdle) = (Stage.Appear, null, null, false);
            return this;
        }

        public bool MoveNext()
        {
            // A failing stage leaves the steps taken, as an iterator would end: the next entry makes its own.
            m_Current = Advance();
            if (m_Stage != Stage.Over)
                return true;
            (m_Current, m_Window, IsIdle) = (null, null, true);
            return false;
        }

        /// <summary>Runs the stage that is due and gives what the next one waits on.</summary>
        private object? Advance()
        {
            switch (m_Stage)
            {
                case Stage.Appear:
                    return Appear();
                case Stage.Uncover:
                    return Uncover();
                case Stage.Type:
                    return Type();
                case Stage.Touch:
                    return Touch();
                case Stage.Settle:
                    step.m_Hud!.BlockTouches();
                    m_Stage = Stage.Restore;
                    return s_Settle;
                case Stage.Restore:
                    // What the story had taken it gets back, and no more: a scene's story leaves the map to the player.
                    StoryLock.Restore(step.m_Hud!.Main, m_Locks);
                    break;
            }
            m_Stage = Stage.Over;
            return null;
        }

        private object? Appear()
        {
            var hud = step.m_Hud = Game.HUD;
            m_HintText = step.Hint;
            if (m_HintText == "")
                throw new ContentException($"{step.Flowchart} has a step with no hint");
            step.m_Found = null;
            hud.BlockTouches();
            step.m_GiveUp = Time.Now + PatienceSeconds;
            m_Stage = Stage.Uncover;
            return step.m_Appearing;
        }

        private object? Uncover()
        {
            var target = step.m_Found;
            if (step.Target != "" && target is null)
            {
                if (Find(step.Target, shown: false) is null)
                    throw new ContentException($"{step.Flowchart} cannot find '{step.Target}'");
                // The game hides it for now, as Mutate hides the skills on its other tabs: the lesson goes on without
                // this step rather than hold the screen for a touch that cannot come.
                Log.Warning($"{step.Flowchart} passes over a step: '{step.Target}' is not on the screen");
                m_Stage = Stage.Over;
                return null;
            }

            // A lesson that begins on the HUD expects each window as it is when first opened: shut, and on its first page.
            if (target is not null && target.GetInParents<Windows>() is null)
                Windows.DisposeAll();
            m_Stage = Stage.Type;
            return step.m_Uncovered;
        }

        private object? Type()
        {
            var window = m_Window = step.OpenWindow(step.m_Hud!, step.m_Found);
            if (step is { IsNeedSendGuideEvent: true, GuideId: > 0, GuideDesc: not "" })
                AnalyzeData.EventGameGuide(step.GuideId, step.GuideDesc);
            m_Stage = Stage.Touch;
            return window.TypeHint(m_HintText, step.TextAnimTime);
        }

        private object? Touch()
        {
            var hud = step.m_Hud!;
            step.m_Touched = false;
            if (step.ClickMaskCanNext)
            {
                // Any touch goes on.
                m_Window!.Next.Active = true;
                hud.CommonMask.Require<UIGetTouch>().OnClickAction = step.m_OnTouch;
                m_Stage = Stage.Done;
                return step.m_AnyTouch;
            }
            // Only a touch on the target goes on.
            m_Locks = StoryLock.Current(hud.Main);
            m_Window!.LetTouchesThrough(hud.CommonMask, step.m_OnTouch);
            StoryLock.Set(hud.Main, false);
            m_Stage = Stage.Settle;
            return step.m_TouchOrGone;
        }

        public void Reset() => throw new NotSupportedException();
    }

    protected override void OnExit()
    {
        if (m_Hud is { } hud && hud.CommonMask.Exists())
            hud.ResetMaskMaterial();
    }

    /// <summary>
    /// Takes the mask away for as long as a dialog lies over the target, so that the player can close it, and while the
    /// player looks around: the observer hides the HUD and takes its touches until the player leaves it.
    /// </summary>
    private static bool StandsBack(HUDComponent hud, Node? target)
    {
        var front = hud.DialogRoot.Children.LastOrDefault(node => node.Get<Dialog>() is not null);
        bool covered =
            CenterControlComponent.IsInLevel && CenterControlComponent.IsInObserver
            || front is not null && target?.IsWithin(front) == false;
        hud.CommonMask.Active = !covered;
        return covered;
    }

    /// <summary>
    /// The first node, root by root and in the order of a walk down each tree, that ends the path of names, each name
    /// found at or below the one before, and that is shown if asked. A step looks for its target in every frame until it
    /// comes, so the trees are walked in place, and the path read where it stands, with nothing made for the walk.
    /// </summary>
    private static Node? Find(string path, bool shown)
    {
        var scenes = Scenes.Loaded;
        for (int i = 0; i < scenes.Count; i++)
        {
            var roots = scenes[i].Roots;
            for (int j = 0; j < roots.Count; j++)
                if (Find(roots[j], path, 0, shown) is { } found)
                    return found;
        }
        return null;
    }

    /// <summary>The first such node at or below <paramref name="node"/>, whose names are still to follow from <paramref name="from"/>.</summary>
    private static Node? Find(Node node, string path, int from, bool shown)
    {
        int end = path.IndexOf('/', from);
        var name = end < 0 ? path.AsSpan(from) : path.AsSpan(from, end - from);
        if (node.Name.AsSpan().SequenceEqual(name))
        {
            if (end < 0)
            {
                if (!shown || node.ActiveInHierarchy)
                    return node;
            }
            else if (Find(node, path, end + 1, shown) is { } found)
                return found;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            if (Find(children[i], path, from, shown) is { } found)
                return found;
        return null;
    }

    private MaskWindow OpenWindow(HUDComponent hud, Node? target)
    {
        hud.CommonMask.Active = true;
        var window = MaskWindow.Open(WindowTemplate, hud.CommonMask);
        var rect = window.Node.Rect;
        rect.SizeDelta = WidthAndHeight;
        if (target is null)
        {
            float inset = IsExpand ? Device.Generation.TopOffset * (AnchorPoint == new Vector2(0.5f) ? 0.5f : 1) : 0;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = AnchorPoint;
            rect.AnchoredPosition = Position with { Y = Position.Y - inset };
        }
        window.Show(target, Position, Portrait, IsContentLeft);
        window.HasHand = IsNeedHandAnim;
        hud.SetMaskVacancy(rect, IsPlayAnim);
        return window;
    }
}

/// <summary>Tells the analytics that a tutorial has reached the scene in which it stands.</summary>
public sealed class GameGuideRegister : Behaviour
{
    private const int StepsPerGuide = 100;

    public required int GuideId;
    public required string GuideDesc;

    protected override void OnStart() => AnalyzeData.EventGameGuide(GuideId * StepsPerGuide, GuideDesc);
}
