namespace Nerovia;

/// <summary>The player's generated title: one word from each of three lists.</summary>
[Stored]
public sealed class UserTitle
{
    public int FirstNameIndex;
    public int SecondNameIndex;
    public int ThirdNameIndex;

    public void Random()
    {
        FirstNameIndex = Utility.Random.GetRandom(Databases.Users.FirstName.Count);
        SecondNameIndex = Utility.Random.GetRandom(Databases.Users.SecondName.Count);
        ThirdNameIndex = Utility.Random.GetRandom(Databases.Users.ThirdName.Count);
    }

    /// <summary>Empty, with an error logged, when a word is no longer in its list.</summary>
    public string GetValue()
    {
        var names = Databases.Users;
        try
        {
            string[] words =
            [
                names.FirstName[FirstNameIndex],
                names.SecondName[SecondNameIndex],
                names.ThirdName[ThirdNameIndex],
            ];
            return string.Join(LocalText.Language == LocalText.DefaultLanguage ? " " : "", words);
        }
        catch (ArgumentOutOfRangeException error)
        {
            Log.Exception(error);
            return "";
        }
    }
}

/// <summary>A profile picture and its background.</summary>
[Stored]
public sealed class AvatarData
{
    public int AvatarId;
    public int AvatarBackgroundId;

    public void Random()
    {
        AvatarId = Databases.Users.AvatarConfigs.GetRandom().Id;
        AvatarBackgroundId = Databases.Users.AvatarBackgroundConfigs.GetRandom().Id;
    }
}
