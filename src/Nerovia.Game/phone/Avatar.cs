namespace Nerovia;

/// <summary>A face on its background, as a player or an author of posts wears it.</summary>
public sealed class Avatar : UIObject<AvatarData>
{
    public required Image BackgroundImg;
    public required Image AvatarImg;

    public override void Init(AvatarData value, object? userData = null)
    {
        base.Init(value, userData);
        Refresh();
    }

    public override void UpdateData(AvatarData value, object? userData = null)
    {
        base.UpdateData(value, userData);
        Refresh();
    }

    public void Refresh()
    {
        BackgroundImg.Sprite = Value is null ? null : Databases.Users.FindAvatarBackground(Value.AvatarBackgroundId);
        AvatarImg.Sprite = Value is null ? null : Databases.Users.FindAvatar(Value.AvatarId);
    }
}
