namespace Nerovia;

// The gift for signing up before the release, as the base and the story reach it.
public sealed partial class CenterControlComponent
{
    public void GetAppointmentAward()
    {
        if (UserData.Instance.IsBuildingConstructionComplete(MotherBaseBuildingType.Blood))
            ReservationRewardDialog.Offer();
    }
}
