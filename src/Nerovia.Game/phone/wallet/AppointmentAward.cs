namespace Nerovia;

/// <summary>The gift for signing up before the release, as the phone's entry and the story reach it.</summary>
public static class AppointmentAward
{
    /// <summary>Offers the gift once the player's blood building stands.</summary>
    public static void GetAppointmentAward(UserData player)
    {
        if (player.IsBuildingConstructionComplete(MotherBaseBuildingType.Blood))
            ReservationRewardDialog.Offer();
    }
}
