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

    protected override void OnCreate() => Notices.Posted += Receive;

    protected override void OnDestroy() => Notices.Posted -= Receive;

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
                Toast(AchievementTip.Address, achievement);
                break;
            case DailyQuestNotice(var quest):
                Toast(DailyQuestTip.Address, quest);
                break;
            case PictorialBookNotice entry:
                Toast(PictorialBookTip.Address, entry);
                break;
            case PictorialBookCollectionNotice set:
                Toast(PictorialBookCollectionTip.Address, set);
                break;
        }
    }

    private void Announce<TDialog>(object data, Action? onClosed)
        where TDialog : Dialog =>
        m_Waiting.Enqueue(() =>
            Dialog.OpenDialog<TDialog>(data, dialog => dialog.OnDisposeCallback += (() => m_Showing = false) + onClosed)
        );

    /// <summary>Toasts queue in the order that their templates have loaded.</summary>
    private void Toast<T>(string address, T value) =>
        Assets
            .InstantiateAsync(address, TopTip.Node)
            .Then(node =>
            {
                var view = node.Require<CompletionToast<T>>();
                view.Init(value);
                TopTip.AddUIObjectBase(view);
            });
}
