namespace Nerovia;

/// <summary>
/// A banner of equal pages side by side: a drag or the wheel comes to rest on the nearest page, and after a wait the
/// next page turns in by itself, back to the first after the last. Its markers show the page in view.
/// </summary>
public sealed class CustomScrollRect : ScrollView
{
    private const float SnapSeconds = 0.2f;
    private const float TurnSeconds = 0.4f;

    public Node? m_PageContent;
    public float m_MoveWeight;

    /// <summary>The page in view, as a page index.</summary>
    public float m_MoveX;
    public bool m_IsInit;
    public bool m_IsDragging;
    public bool m_IsMoving;
    public float m_WaitTime = 5;
    public float m_CurrentTime;

    private int Pages => Content.Children.Count(page => page.Active);

    public void Init(float weight, Node pageContent)
    {
        (m_MoveWeight, m_PageContent) = (weight, pageContent);
        // The position runs from 0 at the first page to 1 at the last, so it is spread over the pages between.
        OnChanged += position => m_MoveX = position.X * Math.Max(Pages - 1, 0);
        m_IsInit = true;
        m_CurrentTime = m_WaitTime;
    }

    public int GetCurrentIndex() =>
        Pages == 0 ? 0 : (int)Math.Round(Math.Clamp(m_MoveX, 0, Pages - 1), MidpointRounding.ToEven);

    public override void OnBeginDrag(PointerEvent e)
    {
        if (m_IsMoving)
            return;
        base.OnBeginDrag(e);
        m_IsDragging = true;
    }

    public override void OnEndDrag(PointerEvent e)
    {
        if (m_IsMoving || !m_IsDragging)
            return;
        base.OnEndDrag(e);
        Snap(SnapSeconds, () => m_IsDragging = false);
        RefreshPage();
    }

    /// <summary>A notch of the wheel turns one page.</summary>
    public override void OnWheel(PointerEvent e)
    {
        if (m_IsMoving || m_IsDragging || Pages == 0)
            return;
        float notches = e.Wheel.X + e.Wheel.Y;
        m_MoveX = Math.Clamp(
            GetCurrentIndex()
                + (
                    notches > 0 ? -1
                    : notches < 0 ? 1
                    : 0
                ),
            0,
            Pages - 1
        );
        m_IsDragging = true;
        Snap(SnapSeconds, () => m_IsDragging = false);
        RefreshPage();
    }

    public void RefreshPage()
    {
        if (m_PageContent is null)
            return;
        int current = GetCurrentIndex();
        int i = 0;
        foreach (var marker in m_PageContent.Children)
            if (marker.Get<Image>() is { } image)
                image.Sprite = Art.FindSprite("icon_blindBox_ADpage" + (i++ == current ? "1" : "2")) ?? image.Sprite;
    }

    /// <summary>The automatic turn; the owner calls it every frame.</summary>
    public void RefreshShow()
    {
        if (!m_IsInit || m_IsDragging || m_IsMoving)
            return;
        m_CurrentTime -= TimeSystem.DeltaTime;
        if (m_CurrentTime > 0)
            return;
        m_IsMoving = true;
        m_CurrentTime = m_WaitTime;
        m_MoveX += 1;
        if (m_MoveX >= Pages)
            m_MoveX = 0;
        Snap(TurnSeconds, () => m_IsMoving = false);
        RefreshPage();
    }

    private void Snap(float seconds, Action done)
    {
        StopMovement();
        int index = GetCurrentIndex();
        float from = NormalizedPosition.X;
        float to = Pages > 1 ? (float)index / (Pages - 1) : 0;
        float y = NormalizedPosition.Y;
        Tweens.Kill(this);
        Tweens
            .Number(this, from, to, seconds, x => NormalizedPosition = new Vector2(x, y))
            .OnComplete(() =>
            {
                m_MoveX = index;
                done();
            });
    }
}
