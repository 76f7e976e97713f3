namespace Nerovia;

/// <summary>Chooses the picture on the loading screen.</summary>
public enum LoadingStageType
{
    Normal,
    MotherBase,
    Game,
    Map,
}

/// <summary>The curtain between two places: a round hole closes over the screen, and opens again once the load is done.</summary>
public sealed class Loading : Behaviour
{
    private const int FramesPerPoint = 3;
    private const int MaxPoints = 5;

    /// <summary>From the middle of the screen to just beyond its corners.</summary>
    private static readonly float s_OpenRadius = Screen.Center.Length() + 10;

    public required Node Curtain;
    public required Image MaskImage;
    public required Text Label;
    public required Image Zombie;
    public required Image Human;
    public required float WipeSeconds;
    public required List<Sprite> MaskSprites;

    /// <summary>Who chases whom: one pair, by position, is drawn for each load.</summary>
    public required List<Flipbook> Zombies;
    public required List<Flipbook> Humans;

    /// <summary>Runs once, when the hole next comes to rest.</summary>
    public Action? OnAnimationComplete;

    private readonly RoundHoleMaterial m_Hole = new() { Center = Screen.Center, Radius = s_OpenRadius };
    private int m_PointCount;

    /// <summary>A <see cref="Hide"/> that waits, over frames, for the art being painted behind the curtain.</summary>
    private (LoadingStageType Stage, Action? Complete)? m_Opening;

    /// <summary>True from <see cref="Show"/> to <see cref="Hide"/>.</summary>
    public bool IsInLoading { get; private set; }

    public void Show(LoadingStageType stage, Action? complete = null)
    {
        if (!Curtain.Active)
            RandomAnimSprite();
        // A hide that was still waiting gives way, and what it was to run, runs when this one ends, as if it had opened.
        if (m_Opening is (_, var opened))
            OnAnimationComplete += opened;
        m_Opening = null;
        m_PointCount = 0;
        Wipe(covering: true, stage, complete);
    }

    /// <summary>
    /// Opens the curtain once the art that was made ready behind it is painted: the wait is the curtain's, never the
    /// first frames that show the place. A player's game goes on drawing the curtain meanwhile; a play that must repeat
    /// waits within the frame, so that the curtain opens on the same frame however fast the machine paints.
    /// </summary>
    public void Hide(LoadingStageType stage, Action? complete = null)
    {
        if (Host.Info.WaitsForArtOverFrames && !Texture.IsDonePaintingAhead)
        {
            m_Opening = (stage, m_Opening?.Complete + complete);
            return;
        }
        m_Opening = null;
        Texture.FinishPaintingAhead();
        FinishCollecting();
        Wipe(covering: false, stage, complete);
    }

    /// <summary>
    /// Collects everything, and waits for what the collection leaves to the finalizer, while the curtain still covers the
    /// place: the load's garbage would otherwise set off a full collection that ends in play, and the runtime's pooled
    /// arrays that it lets go there are made anew as the battle's threads rent them again. What the runtime kept for
    /// opening files goes with it, and is made again here, as a purchase in mid-battle saves.
    /// </summary>
    private static void FinishCollecting()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        SafeFile.Ready();
    }

    public void DelayHide(LoadingStageType stage, float time, Action? complete = null) =>
        Wait.Seconds(time).Then(() => Hide(stage, complete)).Start("Loading");

    protected override void OnCreate() =>
        Curtain.GetAllInChildren<Graphic>().ForEach(graphic => graphic.Material = m_Hole);

    protected override void OnUpdate()
    {
        if (m_Opening is var (stage, complete) && Texture.IsDonePaintingAhead)
            Hide(stage, complete);
        ShowPairOncePainted();
        if (!Curtain.Active)
            return;
        if (m_PointCount % FramesPerPoint == 0)
            Label.Value = "[Loading.Label]".Localized() + new string('.', m_PointCount / FramesPerPoint);
        m_PointCount = (m_PointCount + 1) % (FramesPerPoint * (MaxPoints + 1));
    }

    /// <summary>
    /// Draws a pair for this load. A player's game shows each of the two once its art is painted, which a fresh install
    /// has yet to bake: the curtain goes on moving meanwhile, where its first frame stopped for the painting before. A
    /// play that must repeat shows them at once, and the frame waits for them.
    /// </summary>
    private void RandomAnimSprite()
    {
        int pair = Utility.Random.GetRandom(Math.Min(Zombies.Count, Humans.Count));
        (Zombie.Flipbook, Human.Flipbook) = (Zombies[pair], Humans[pair]);
        if (!Host.Info.WaitsForArtOverFrames)
            return;
        Zombie.Node.Active = false;
        Human.Node.Active = false;
        ShowPairOncePainted();
    }

    private void ShowPairOncePainted()
    {
        foreach (var image in (ReadOnlySpan<Image>)[Zombie, Human])
            if (!image.Node.Active && image.Flipbook?.Frames.All(frame => frame.Texture.IsPainted) != false)
                image.Node.Active = true;
    }

    private void Wipe(bool covering, LoadingStageType stage, Action? complete)
    {
        IsInLoading = covering;
        Curtain.Active = true;
        MaskImage.Sprite = MaskSprites.ElementAtOrDefault((int)stage) ?? MaskImage.Sprite;
        OnAnimationComplete += complete;
        Tweens.Kill(this);
        Tweens
            .To(this, () => m_Hole.Radius, radius => m_Hole.Radius = radius, covering ? 0 : s_OpenRadius, WipeSeconds)
            .WithEase(covering ? Ease.OutQuad : Ease.InQuad)
            .OnComplete(InvokeAnimationComplete);
    }

    private void InvokeAnimationComplete()
    {
        Curtain.Active = IsInLoading;
        // Taken first, as a callback may start the next wipe and add its own.
        var due = OnAnimationComplete;
        OnAnimationComplete = null;
        due?.Invoke();
    }
}
