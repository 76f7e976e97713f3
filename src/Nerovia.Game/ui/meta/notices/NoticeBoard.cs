namespace Nerovia;

/// <summary>Turns what the save record posts into toasts and dialogs. The dialogs take turns, so none hides another.</summary>
public sealed class NoticeBoard : Behaviour
{
    /// <summary>Lets the dialog that follows a story open first, so that a notice lies on top of it.</summary>
    private const float SecondsAfterStory = 0.3f;

    private readonly Queue<Action> m_Waiting = [];
    private double m_HeldUntil;
    private bool m_Showing;

    public required TopTip TopTip;

    /// <summary>The toasts of each kind, kept under a hidden node beside the queue to be shown again.</summary>
    private Node m_Shelf = null!;
    private ToastShelf<AchievementBase> m_Achievements = null!;
    private ToastShelf<QuestBase> m_Quests = null!;
    private ToastShelf<PictorialBookNotice> m_Entries = null!;
    private ToastShelf<PictorialBookCollectionNotice> m_Sets = null!;

    /// <summary>The HUD is made behind the loading screen: a toast of each kind is made there, not in mid-battle.</summary>
    protected override void OnCreate()
    {
        Notices.Posted += Receive;
        m_Shelf = new Node("Kept toasts", TopTip.Node.Parent ?? TopTip.Node);
        _ = m_Shelf.Rect;
        m_Achievements = Ready<AchievementBase>(AchievementTip.Address);
        m_Quests = Ready<QuestBase>(DailyQuestTip.Address);
        m_Entries = Ready<PictorialBookNotice>(PictorialBookTip.Address);
        m_Sets = Ready<PictorialBookCollectionNotice>(PictorialBookCollectionTip.Address);
        m_Shelf.Active = false;
    }

    protected override void OnDestroy()
    {
        Notices.Posted -= Receive;
        m_Shelf.Destroy();
    }

    protected override void OnUpdate()
    {
        if (m_Showing || m_Waiting.Count == 0)
            return;
        if (IsStoryPlaying())
            m_HeldUntil = Time.RealTime + SecondsAfterStory;
        if (Time.RealTime < m_HeldUntil)
            return;
        m_Showing = true;
        m_Waiting.Dequeue()();
    }

    /// <summary>A dialog that opened now would lie dimmed beneath the dialogue.</summary>
    private static bool IsStoryPlaying() => Scenes.FindAll<Flowchart>().Any(story => story.IsActiveAndEnabled);

    private void Receive(Notice notice)
    {
        switch (notice)
        {
            case NewUpgradeNotice(var upgrade):
                Announce<NewUpgradeEffectDialog>(upgrade, null);
                break;
            case NewItemNotice(var item, var onContinue):
                Announce<NewItemDialog>(item, onContinue);
                break;
            case AchievementNotice(var achievement):
                m_Achievements.Show(achievement);
                break;
            case DailyQuestNotice(var quest):
                m_Quests.Show(quest);
                break;
            case PictorialBookNotice entry:
                m_Entries.Show(entry);
                break;
            case PictorialBookCollectionNotice set:
                m_Sets.Show(set);
                break;
        }
    }

    private void Announce<TDialog>(object data, Action? onClosed)
        where TDialog : Dialog =>
        m_Waiting.Enqueue(() =>
            Dialog.OpenDialog<TDialog>(data, dialog => dialog.OnDisposeCallback += (() => m_Showing = false) + onClosed)
        );

    /// <summary>Toasts queue in the order that they were asked for, each at the start of the next frame.</summary>
    private ToastShelf<T> Ready<T>(string address)
    {
        var shelf = new ToastShelf<T>(TopTip, address, m_Shelf);
        shelf.Ready();
        return shelf;
    }
}
