namespace Nerovia;

/// <summary>Turns what the save record posts into toasts and dialogs. The dialogs take turns, so none hides another.</summary>
public sealed class NoticeBoard : Behaviour
{
    private readonly Queue<Action> m_Waiting = [];
    private bool m_Showing;

    public required TopTip TopTip;

    protected override void OnCreate() => Notices.Posted += Receive;

    protected override void OnDestroy() => Notices.Posted -= Receive;

    protected override void OnUpdate()
    {
        if (m_Showing || !m_Waiting.TryDequeue(out var open))
            return;
        m_Showing = true;
        open();
    }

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
                Toast(nameof(AchievementTip), achievement);
                break;
            case DailyQuestNotice(var quest):
                Toast(nameof(DailyQuestTip), quest);
                break;
            case PictorialBookNotice entry:
                Toast(nameof(PictorialBookTip), entry);
                break;
            case PictorialBookCollectionNotice set:
                Toast(nameof(PictorialBookCollectionTip), set);
                break;
        }
    }

    private void Announce<TDialog>(object data, Action? onClosed)
        where TDialog : Dialog =>
        m_Waiting.Enqueue(() =>
            Dialog.OpenDialog<TDialog>(data, dialog => dialog.OnDisposeCallback += (() => m_Showing = false) + onClosed)
        );

    private void Toast<T>(string template, T value)
    {
        var view = Assets.Load<Template>("Item/" + template).Instantiate<CompletionToast<T>>(TopTip.Node);
        view.Init(value);
        TopTip.AddUIObjectBase(view);
    }
}
