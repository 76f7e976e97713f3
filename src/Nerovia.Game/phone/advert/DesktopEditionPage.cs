namespace Nerovia;

/// <summary>The phone opens by itself on the desktop edition's page until the player asks it not to.</summary>
internal sealed class DesktopEditionPage : EntryPage<SteamAdvertisingPanel>
{
    public override bool Wants(UserData player) => !player.UserWorld.Application<SteamAdvertising>().DonNotPopUpAgain;
}
