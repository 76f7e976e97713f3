/*
 * Lets the player start an idea game from the building's window, or end its cooldown early by
 * watching a video. The start button opens a picker that turns the player's fragment entries into
 * rows of souls, and each DrawCell fills its DrawProfileItem slots from one row. Starting a soul
 * closes the picker and opens ConceptGameDialog for it. The window's SetBtnState travels down this
 * chain as GameAction, so the game's logic can set the window's buttons. The cooldown itself is
 * kept in the player's UserWorld.
 */
namespace Nerovia;

/// <summary>The idea machine: one game a day, or one more for each video watched; and the choice of soul to play.</summary>
public sealed class DrawIdeaBuildingWindow : BuildingWindow
{
    public const int AdPlacement = 13;
    private static readonly AdPosition s_Ad = new("养成_重置概念汲取冷却", "养成");

    public required Button DrawideaButton;
    public required Button ResetCdButton;
    public required Sprite DrawSprite;
    public required Sprite CooldownSprite;

    /// <summary>
    /// The look follows isCan, but the reset button is worked out from the player's data, so
    /// IsDrawIdeaCDEnd must be up to date before this is called.
    /// </summary>
    public void SetBtnState(bool isCan)
    {
        DrawideaButton.Image!.Sprite = isCan ? DrawSprite : CooldownSprite;
        DrawideaButton.Interactable = isCan;
        DrawideaButton.Node.Find("Text1")!.Active = isCan;
        DrawideaButton.Node.Find("Text2")!.Active = !isCan;
        RefreshResetCdBtnShow();
    }

    public void RefreshResetCdBtnShow()
    {
        var daily = Player.UserWorld.DailyReset;
        // A reset is offered only while the cooldown still runs and the day's count for it is not
        // used up.
        ResetCdButton.Node.Active = daily.IsHasCount(PopAdsStyle.DrawIdea) && !Player.UserWorld.IsDrawIdeaCDEnd;
        ResetCdButton
            .Node.FindDescendant("TimeRemaining")
            ?.Get<Text>()
            ?.Value = $"({daily.GetDrawIdeaResetCdRemainingTime()})";
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        SetBtnState(Player.UserWorld.IsDrawIdeaCDEnd);
        DrawideaButton.OnClick = () =>
            Dialog.OpenDialog<DrawIdeaFragmentBlanketDialog>(callback: dialog => dialog.Init(Player, SetBtnState));
        ResetCdButton.OnClick = ResetByVideo;
        AnalyzeData.EventGameButtonShow(s_Ad);
    }

    private void ResetByVideo()
    {
        AnalyzeData.EventGameButtonClick(s_Ad);
        Game.Ads.ShowRewardVideo(
            onPlay: () => AnalyzeData.EventGameShow(s_Ad),
            onReward: played =>
            {
                // The player's data changes first, because SetBtnState reads both the flag and the
                // count to decide on the reset button.
                Player.UserWorld.IsDrawIdeaCDEnd = true;
                Player.UserWorld.DailyReset.CostDrawIdeaResetCdCount();
                // The window may be gone by the time the video ends; the reset still counts and
                // only the redraw is skipped.
                if (this.Exists())
                    SetBtnState(true);
                // The cooldown is lifted even when played is false; only the log entry and the
                // success event depend on it.
                if (!played)
                    return;
                LogPoint.RecordAdsLog($"{AdPlacement}");
                AnalyzeData.EventGameShowEnd(s_Ad, AnalyzeData.ShowResultSuccess);
            },
            onError: () =>
            {
                RewardAdOffer.ShowAdErrorDialog();
                AnalyzeData.EventGameShowEnd(s_Ad, AnalyzeData.ShowResultFailed);
            },
            onNoReadyTip: () => TipDialog.Show(TipType.Tip, "[Ads.NoReadyTip]".Localized()),
            index: AdPlacement
        );
    }
}

/// <summary>A soul that can be played.</summary>
public sealed record DrawProfileConfig(
    SoulFragmentConfig SoulFragmentConfig,
    Action<bool>? GameAction,
    Dialog ParentDialog,
    DrawIdeaPerson IdeaPerson
);

/// <summary>One row of up to four souls.</summary>
public sealed class DrawItem(IEnumerable<DrawProfileConfig> configs)
{
    public List<DrawProfileConfig> DrawProfileConfigList { get; } = [.. configs];
}

/// <summary>The souls that the player has met, of which one is picked to play against.</summary>
public sealed class DrawIdeaFragmentBlanketDialog : Dialog
{
    public required Button ReturnBtn;
    public required DrawScrollView DrawScrollView;

    public Action<bool>? GameAction { get; private set; }

    /// <summary>Lists the souls of whom the player holds fragments.</summary>
    public void Init(UserData player, Action<bool>? gameAction)
    {
        GameAction = gameAction;
        ReturnBtn.OnClick = Dispose;
        var souls = Databases.Get<SoulFragmentDatabase>();
        // Holding an entry is enough, so a soul with zero fragments is still listed; one without a
        // config is dropped. The query is lazy and runs while the rows are built.
        var people = Enum.GetValues<DrawIdeaPerson>()
            .Where(player.DrawIdeaFragments.ContainsKey)
            .Select(person => (person, config: souls.FindSoulFragmentConfig(person)))
            .Where(entry => entry.config is not null)
            .Select(entry => new DrawProfileConfig(entry.config!, GameAction, this, entry.person));
        // With a shelf of four, six souls give a row of four and a row of two.
        DrawScrollView.UpdateData(people.Chunk(BlackMarket.ShelfSize).Select(row => new DrawItem(row)));
    }
}

public sealed class DrawScrollView : RecyclingList<DrawItem>;

public sealed class DrawCell : ListCell<DrawItem>
{
    public List<DrawProfileItem> DrawProfileItems { get; } = [];

    public required Template SlotPrefab;

    public override void Initialize()
    {
        // The slot count must match the chunk size used for the rows, or the last souls of a full
        // row would have no slot.
        while (DrawProfileItems.Count < BlackMarket.ShelfSize)
            DrawProfileItems.Add(SlotPrefab.Instantiate<DrawProfileItem>(Node));
    }

    public override void UpdateContent(DrawItem row)
    {
        foreach (var (index, entry) in DrawProfileItems.Index())
        {
            // A cell can be given a shorter row than before, so surplus slots are hidden and never
            // index past the row's end.
            entry.Node.Active = index < row.DrawProfileConfigList.Count;
            if (entry.Node.Active)
                entry.Init(row.DrawProfileConfigList[index]);
        }
    }
}

/// <summary>A soul to play against: its portrait, its name and a start button.</summary>
public sealed class DrawProfileItem : Behaviour
{
    public required Image FragmentSprite;
    public required Button StartBtn;
    public required Text NameText;

    public DrawProfileConfig? DrawProfileConfig { get; private set; }

    public void Init(DrawProfileConfig config)
    {
        DrawProfileConfig = config;
        NameText.Value = config.SoulFragmentConfig.Name;
        FragmentSprite.Sprite =
            config.SoulFragmentConfig.CharacterSprite ?? config.SoulFragmentConfig.SoulSpriteOrdinary;
        StartBtn.OnClick = () =>
        {
            config.ParentDialog.Dispose();
            // Action and Person must be set before InitGameLogic, which passes them straight on to
            // the logic.
            Dialog.OpenDialog<ConceptGameDialog>(callback: dialog =>
            {
                (dialog.Action, dialog.Person) = (config.GameAction, config.IdeaPerson);
                dialog.InitGameLogic();
            });
        };
    }
}

/// <summary>Holds the tug of war over one soul.</summary>
public sealed class ConceptGameDialog : Dialog
{
    public required DrawIdeaConceptGameLogic Logic;
    public Action<bool>? Action;
    public DrawIdeaPerson Person;

    public void InitGameLogic() => Logic.Init(Person, Action);
}
