namespace Nerovia;

/// <summary>Opens a part of the base; at once, when the base is shown.</summary>
public sealed class EnableArea : InstantEvent
{
    [MainValue]
    public required MotherBaseAreaSwitchType MotherBaseAreaSwitchType;

    protected override void Run(EventStage stage)
    {
        stage.Player.EnableArea(MotherBaseAreaSwitchType);
        Game.CenterControl.MotherBaseController?.RefreshMotherBase();
    }
}

/// <summary>Lets somebody move into the base, from the player's next visit on.</summary>
public sealed class UnlockMotherBaseFreePerson : InstantEvent, IContentChecked
{
    [RefersTo(typeof(UnitDataConfig))]
    public required int UnitId;
    public ChatPersonStyle ChatPersonStyle;
    public float ChatProbability;
    public Vector3 Position;

    public void Check(ContentCheck check) => check.RequireUnit(this, UnitId);

    protected override void Run(EventStage stage) =>
        stage.Player.AddFreePerson(UnitId, Position, ChatProbability, ChatPersonStyle);
}

/// <summary>Opens a soul's line of research, with no fragments yet.</summary>
public sealed class UnLockSoulFragment : InstantEvent
{
    [MainValue]
    public required DrawIdeaPerson Person;

    protected override void Run(EventStage stage) => stage.Player.AddSoulFragments(Person, 0);
}

public sealed class UnlockBlackMarketItem : InstantEvent, IContentChecked
{
    [MainValue]
    public required int Id;

    public void Check(ContentCheck check) => check.RequireItem(this, Id);

    protected override void Run(EventStage stage)
    {
        if (Databases.Items.FindItemConfig(Id) is { } item)
            stage.Player.UserWorld.BlackMarket.AddBlackMarketItem(item);
    }
}

/// <summary>Puts a post on the humans' feed, and counts it on the app's badge.</summary>
public class AddStoryBlog : InstantEvent, IContentChecked
{
    [MainValue]
    public required int Blog;

    public void Check(ContentCheck check) =>
        check.Require(Databases.Blogs.FindBlogConfig(Blog) is not null, $"there is no post {Blog}");

    protected override void Run(EventStage stage)
    {
        if (Databases.Blogs.FindBlogConfig(Blog) is not { } row)
            return;
        stage.Player.UserWorld.Application<SocialNetwork>().AddBlog(row.Convert());
        stage.Player.UserWorld.Application<SocialNetwork>().Notification++;
    }
}

/// <summary>The same for a filler post.</summary>
public sealed class AddInvalidBlog : AddStoryBlog;

/// <summary>Lists a topic as new, with the heat that its row gives it.</summary>
public class AddInvalidTrendingEvent : InstantEvent, IContentChecked
{
    [MainValue]
    public required int Trending;

    public void Check(ContentCheck check) =>
        check.Require(Databases.Blogs.FindTrendingConfig(Trending) is not null, $"there is no topic {Trending}");

    protected virtual float HeatOf(Trending topic) => topic.Heat;

    protected override void Run(EventStage stage)
    {
        if (Databases.Blogs.FindTrendingConfig(Trending)?.Convert() is not { } topic)
            return;
        topic.Heat = HeatOf(topic);
        stage.Player.UserWorld.Application<SocialNetwork>().AddTrending(topic, withNew: true);
    }
}

/// <summary>Lists a topic near the top.</summary>
public sealed class AddStoryTrendingEvent : AddInvalidTrendingEvent
{
    protected override float HeatOf(Trending topic) => Utility.Random.GetRandom(700, 1000);
}

/// <summary>Enters a hero in the comics app.</summary>
public sealed class RefreshDMComicsHeroUnLockStateEvent : InstantEvent
{
    [MainValue]
    public required int BossId;

    protected override void Run(EventStage stage) =>
        stage.Player.UserWorld.Application<DMComics>().HeroStateDic.GetOrCreate(BossId).IsUnLock = true;
}

public sealed class RefreshDMComicsHeroDeadStateEvent : InstantEvent
{
    [MainValue]
    public required int BossId;

    protected override void Run(EventStage stage)
    {
        var heroes = stage.Player.UserWorld.Application<DMComics>().HeroStateDic;
        heroes.TryAdd(BossId, new HeroStateData { IsUnLock = true });
        heroes[BossId].IsDead = true;
    }
}

public sealed class SetLighthouseOrganizationActive : InstantEvent
{
    [MainValue]
    public required bool Active;

    protected override void Run(EventStage stage) => stage.Player.UserWorld.LighthouseOrganization.Active = Active;
}
