namespace Nerovia;

/// <summary>The gift for signing up before the release, as the phone's entry and the story reach it.</summary>
public static class AppointmentAward
{
    /// <summary>Offers the gift once the player's blood building stands.</summary>
    public static void GetAppointmentAward(UserData player)
    {
        if (player.IsBuildingConstructionComplete(MotherBaseBuildingType.Blood))
            ReservationRewardDialog.Offer(player);
    }
}

/// <summary>The gift for those who signed up before the release, once a record, opened with the player's record.</summary>
public sealed class ReservationRewardDialog : Dialog<UserData>
{
    private const int GiftZombie = 10017;

    public required List<Image> Images;
    public required Button Claim;

    /// <summary>
    /// Offers the gift on a channel that has one, to a record that has not had it, unless it is offered already: the
    /// base offers it on entry and the way home from a win may offer it again, and the second, left beneath the first,
    /// had nothing to close it with once the first was claimed.
    /// </summary>
    public static void Offer(UserData player)
    {
        if (Channel.IsDomestic() && !player.ClaimReservationReward && !Scenes.AnyActive<ReservationRewardDialog>())
            OpenDialog<ReservationRewardDialog>(player);
    }

    protected override void Init() => Claim.OnClick = TakeGift;

    private void TakeGift()
    {
        var player = Data;
        if (player.ClaimReservationReward)
            return;
        player.ClaimReservationReward = true;
        player.AddCurrency(CurrencyType.Money, 666);
        player.AddCurrency(CurrencyType.BiologicalMaterial, 150);
        player.AddCurrency(CurrencyType.BuildingMaterial, 150);
        player.AddCurrency(CurrencyType.Stardust, 5);
        player.UnlockZombie(GiftZombie);
        var list = new ProductRewardDialog.ProductList();
        foreach (var image in Images.Take(3))
            list.Add(
                new GeneralProductConfig
                {
                    Guid = "",
                    Icon = image.Sprite!,
                    Name = "",
                    Cost = new CurrencyReward(CurrencyType.Money, 0),
                    GoalRewards = [],
                },
                1
            );
        ProductRewardDialog.Open(list);
        Game.CenterControl.SaveGame();
        Hide();
    }
}
