namespace Nerovia;

/// <summary>The people of the social feed, and the faces and words that profiles are made of.</summary>
public sealed class UserDatabase : Database
{
    /// <summary>The story's own authors.</summary>
    public List<UserConfig> Configs = [];
    public List<AvatarConfig> AvatarConfigs = [];
    public List<AvatarBackgroundConfig> AvatarBackgroundConfigs = [];

    /// <summary>Names for passers-by.</summary>
    public List<UserNameConfig> UserNameConfigs = [];

    // Saves hold positions in these three lists, so only append.
    public List<LocalText> FirstName = [];
    public List<LocalText> SecondName = [];
    public List<LocalText> ThirdName = [];

    public Sprite? FindAvatar(int id) => AvatarConfigs.Find(row => row.Id == id)?.Value;

    public Sprite? FindAvatarBackground(int id) => AvatarBackgroundConfigs.Find(row => row.Id == id)?.Value;

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(Configs, row => row.Id);
        check.RequireUnique(AvatarConfigs, row => row.Id);
        check.RequireUnique(AvatarBackgroundConfigs, row => row.Id);
        check.RequireUnique(UserNameConfigs, row => row.Id);
        check.RequireRows(this, FindAvatar, 0);
        check.RequireRows(this, FindAvatarBackground, 0);
        check.RequireRows(this, id => UserNameConfigs.Find(row => row.Id == id), 0);
        check.Require(this, FirstName.Count * SecondName.Count * ThirdName.Count > 0, "each name list needs a word");
    }
}

public class UserNameConfig
{
    public required int Id;
    public required LocalText UserName;

    /// <summary>The handle shown under the name.</summary>
    public required string UserId;
}

public sealed class UserConfig : UserNameConfig
{
    public required Sprite Avatar;
}

public sealed class AvatarConfig
{
    public required int Id;
    public required Sprite Value;
}

public sealed class AvatarBackgroundConfig
{
    public required int Id;
    public required Sprite Value;
}
