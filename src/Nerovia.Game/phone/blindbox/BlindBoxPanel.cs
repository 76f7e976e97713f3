using System.Globalization;

namespace Nerovia;

/// <summary>
/// The blind boxes: a banner and a grid of the boxes on sale, the coins that repeated skins turn into, and the coin
/// shop, whose picks from its pool change every week.
/// </summary>
public sealed class BlindBoxPanel : ApplicationPanel<BlindBox>
{
    public const string UpdateBlindBoxCoin = "UpdateBlindBoxCoin";
    public const string UpdateBlindBoxId = "UpdateBlindBoxId";
    private const int WeeklyPicks = 4;
    private const float CellWidth = 680;
    private const float RowHeight = 420;
    private const float PageStep = 690;

    /// <summary>The placement of the free diamonds' video, from the phone.</summary>
    public const int FreeDiamondPlacement = 2;

    public required Text BlindBoxCoin;
    public required CustomScrollRect PageScrollRect;
    public required Node PageContent;
    public required Template PageItem;
    public required Node BlindBoxProductGroup;
    public required Node CoinProductGroup;
    public required Template BlindBoxItem;
    public required Template BlindBoxCoinItem;
    public required Button GetFreeDiamondBtn;

    public double CurrentCount;

    /// <summary>The serial of the box on the shelf, which every box dialog shows.</summary>
    private static readonly RuntimeLocal<string> s_BlindBoxShowId = new(() => "");

    public static string BlindBoxShowId
    {
        get => s_BlindBoxShowId.Value;
        private set => s_BlindBoxShowId.Value = value;
    }

    public override void Init()
    {
        base.Init();
        RegisterUIMessageReceiver(
            UpdateBlindBoxCoin,
            _ =>
            {
                RefreshBlindBoxCoin();
                RefreshCoinGoods();
            }
        );
        RegisterUIMessageReceiver(UpdateBlindBoxId, _ => SetRandomBlindBoxId());
        var database = Databases.Get<BlindBoxDatabase>();
        foreach (var box in Listed(database))
        {
            if (box.CoverTemplate is { } cover)
            {
                cover.Instantiate(PageScrollRect.Content);
                PageItem.Instantiate(PageContent).Active = true;
            }
            var item = BlindBoxItem.Instantiate(BlindBoxProductGroup).Require<BlindBoxItem>();
            item.Phone = Phone;
            item.Init(box);
        }
        BlindBoxProductGroup.Rect.SizeDelta = GridSize(BlindBoxProductGroup.Children.Count);
        foreach (var good in GetRandomCoinCostSkin(database, Host.Now).Concat(database.BlindBoxCoinChangeFixedPool))
        {
            var item = BlindBoxCoinItem.Instantiate(CoinProductGroup).Require<BlindBoxCoinItem>();
            (item.Player, item.DialogRoot) = (Player, Phone.LauncherRoot);
            item.Init(good);
        }
        CoinProductGroup.Rect.SizeDelta = GridSize(CoinProductGroup.Children.Count);
        GetFreeDiamondBtn.OnClick = OpenFreeDiamonds;
        PageScrollRect.Init(PageStep, PageContent);
        PageScrollRect.RefreshPage();
    }

    public override void Show()
    {
        base.Show();
        Refresh();
    }

    public void Refresh()
    {
        if (!this.Exists())
            return;
        RefreshBlindBoxCoin();
        RefreshCoinGoods();
        RefreshGetFreeDiamondShow();
    }

    /// <summary>The free diamonds are offered while claims are left today.</summary>
    public void RefreshGetFreeDiamondShow()
    {
        if (this.Exists())
            GetFreeDiamondBtn.Node.Active = Player.UserWorld.DailyReset.RemainFreeDiamondClaimCount > 0;
    }

    /// <summary>The video offer's dialog; after each grant this button and the HUD's follow the claims left.</summary>
    private void OpenFreeDiamonds() =>
        Dialog.OpenDialog<DiamondRewardAdDialog>(
            DiamondRewardAdDialog.Reward,
            dialog =>
            {
                dialog.RewardVideoIndex = FreeDiamondPlacement;
                dialog.OnReward = () =>
                {
                    RefreshGetFreeDiamondShow();
                    Phone.Hud.Offers.RefreshGetFreeDiamondShow();
                };
            }
        );

    /// <summary>The boxes on sale, festival boxes first; a New Year box only during the New Year.</summary>
    public static List<BlindBoxConfig> Listed(BlindBoxDatabase database) =>
        [.. database.BlindBoxConfigList.Where(box => box.CheckIsShow()).OrderByDescending(box => box.BlindBoxType)];

    /// <summary>Two cells a row.</summary>
    public static Vector2 GridSize(int cells) => new(CellWidth, RowHeight * ((cells + 1) / 2));

    /// <summary>Up to four goods of the random pool, the same all week: a new pick each Monday and on 1 January.</summary>
    public static List<CoinExchangeConfig> GetRandomCoinCostSkin(BlindBoxDatabase database, DateTime today)
    {
        int week = CultureInfo.InvariantCulture.Calendar.GetWeekOfYear(
            today,
            CalendarWeekRule.FirstDay,
            DayOfWeek.Monday
        );
        var random = new Random(week);
        var pool = database.BlindBoxCoinChangeRandomPool.ToList();
        for (int n = pool.Count; n > 1; n--)
        {
            int k = random.Next(n);
            (pool[n - 1], pool[k]) = (pool[k], pool[n - 1]);
        }
        return pool.Take(WeeklyPicks).ToList();
    }

    /// <summary>A new serial: the digits of this moment in ticks, shuffled.</summary>
    public void SetRandomBlindBoxId()
    {
        var digits = Host.Now.Ticks.ToString(CultureInfo.InvariantCulture).ToList();
        Utility.Random.RealRandomList(digits);
        BlindBoxShowId = "NO." + new string([.. digits]);
    }

    /// <summary>The goods of the coin shop as owned or not: an opening may have given one of its skins.</summary>
    public void RefreshCoinGoods()
    {
        if (!this.Exists())
            return;
        foreach (var item in CoinProductGroup.GetAllInChildren<BlindBoxCoinItem>())
            item.Init(item.Value);
    }

    public void RefreshBlindBoxCoin()
    {
        if (!this.Exists())
            return;
        Tweens.Kill(this);
        long target = (long)Player.GetCurrencyValue(CurrencyType.BlindBoxCoin);
        Tweens.Count(
            this,
            (long)CurrentCount,
            target,
            1,
            value =>
            {
                CurrentCount = value;
                BlindBoxCoin.Value = value.ToString("##,##0", CultureInfo.InvariantCulture);
            }
        );
    }

    public override void OnDispose() => Tweens.Kill(this);

    protected override void OnUpdate() => PageScrollRect.RefreshShow();
}

/// <summary>A box of the grid.</summary>
public sealed class BlindBoxItem : UIObject<BlindBoxConfig>
{
    public required Image CoverBackground;
    public required Image CoverSkin;
    public required Image CoinIcon;
    public required Image BlindBoxIcon;
    public required Text BlindBoxName;
    public required Text BlindBoxTypeName;
    public required Image CostIcon;
    public required Text Cost;
    public required Button ClickBtn;

    /// <summary>The phone of the app that lists the box, in which the box's dialogs open.</summary>
    public SmartPhoneWindow Phone = null!;

    public override void Init(BlindBoxConfig box, object? userData = null)
    {
        base.Init(box, userData);
        var art = box.BlindBoxSprites;
        CoverSkin.Sprite = art.CoverZombie;
        CoverBackground.Sprite = art.CoverBackground ?? CoverBackground.Sprite;
        BlindBoxIcon.Sprite = art.CoverBox;
        CoinIcon.Sprite = Game.Resource.GetCurrencyTypeIcon(box.BlindCoinType);
        CoinIcon.Node.Active = box.IsGiveBlindCoin;
        BlindBoxName.Value = box.Name;
        BlindBoxName.Color = art.CoverBoxNameColor;
        BlindBoxName.ShadowColor = art.CoverBoxNameShadowColor;
        BlindBoxTypeName.Value = $"[BlindBoxType.{box.BlindBoxType}]".Localized();
        BlindBoxTypeName.Color = art.CoverBoxTypeColor;
        CostIcon.Sprite = Game.Resource.GetCurrencyTypeIcon(box.Cost.Type);
        Cost.Value = Utility.Math.GetDoubleString(box.Cost.Count);
        Cost.Color = art.CoverBoxNameColor;
        ClickBtn.OnClick = () => Dialog.OpenDialog<BlindBoxAdvanceDialog>(Phone.LauncherRoot, box);
    }
}

/// <summary>The picture and the name of a reward, as the box screens show it.</summary>
public static class BlindBoxRewardLook
{
    public static Sprite? Picture(GoalReward reward) =>
        reward.Para switch
        {
            CurrencyReward currency => Game.Resource.GetCurrencyTypeRewardIcon(currency.Type),
            ZombieSkinReward skin => skin.Config?.UnitSprites.FirstOrDefault(),
            SoulFragmentReward fragment => Databases
                .Get<SoulFragmentDatabase>()
                .FindSoulFragmentConfig(fragment.Type)
                ?.SoulSpriteOrdinary,
            _ when reward.Type == GoalRewardType.Item && reward.Para is int id => Databases
                .Items.FindItemConfig(id)
                ?.Icon,
            _ => null,
        };

    /// <summary>The name and its note: an amount, the skin's name or that it is a collectible.</summary>
    public static (string Name, string Note) Texts(GoalReward reward) =>
        reward.Para switch
        {
            CurrencyReward currency => (
                EnumLabel.GetCurrencyTypeLabel(currency.Type),
                "x" + Utility.Math.GetDoubleString(currency.Count)
            ),
            ZombieSkinReward skin => (Databases.Units.FindUnit(skin.ZombieId)?.Name ?? "", skin.Config?.SkinName ?? ""),
            SoulFragmentReward fragment => (
                Databases.Get<SoulFragmentDatabase>().FindSoulFragmentConfig(fragment.Type)?.Name ?? "",
                "x" + Utility.Math.GetDoubleString(fragment.Count)
            ),
            _ when reward.Type == GoalRewardType.Item && reward.Para is int id => (
                Databases.Items.FindItemConfig(id)?.Name ?? "",
                "[GoalReward.Collection]".Localized()
            ),
            _ => ("", ""),
        };

    /// <summary>One line: "name-skin" for a skin, "namexcount" for an amount.</summary>
    public static string Line(GoalReward reward)
    {
        var (name, note) = Texts(reward);
        return reward.Para switch
        {
            ZombieSkinReward => name + "-" + note,
            CurrencyReward or SoulFragmentReward => name + note,
            _ => name,
        };
    }

    /// <summary>A skin that is unlocked, or a one-only item that is held, cannot be had again.</summary>
    public static bool IsOwned(UserData player, GoalReward reward) =>
        reward.Para switch
        {
            ZombieSkinReward skin => player.IsZombieSkinUnLock(skin.ZombieId, skin.SkinId),
            int id when reward.Type == GoalRewardType.Item => Databases.Items.FindItemConfig(id) is { Only: true }
                && player.HasItem(id),
            _ => false,
        };
}
