/*
 * Switches the microblog between the feed and the ranked topics, and opens a topic's page over the
 * latter. The two toggles and Show all go through SetHomeActive and SetTrendingActive, which set a
 * page's visibility and rebuild its rows from the same SocialNetwork data. That data is handed
 * down to each post, so a like given on a topic's page goes to the same feed as one given at home.
 */
namespace Nerovia;

/// <summary>The humans' microblog: the posts that the story has put up, and the day's hottest topics.</summary>
public sealed class SocialNetworkPanel : ApplicationPanel<SocialNetwork>
{
    private static readonly Sound s_Tap = "event:/UI/UISound_TapPhone";

    public required Toggle Home;
    public required Toggle Trending;
    public required SocialNetworkHomePanel HomePanel;
    public required SocialNetworkTrendingPanel TrendingPanel;

    public override void Init()
    {
        base.Init();
        Home.OnChanged = on =>
        {
            if (on)
                s_Tap.Play();
            SetHomeActive(on);
        };
        Trending.OnChanged = on =>
        {
            if (on)
                s_Tap.Play();
            SetTrendingActive(on);
        };
        // Set after both handlers, so that a change it raises finds them in place.
        Home.IsOn = true;
    }

    public override void Show()
    {
        SetHomeActive(Home.IsOn);
        // The topics follow as the opposite of Home, so one page shows whichever toggle was left
        // on.
        SetTrendingActive(!Home.IsOn);
        Data.Notification = 0;
    }

    public void SetHomeActive(bool active)
    {
        HomePanel.Node.Active = active;
        // Runs on hiding as well as on showing, so the rows are made anew at each switch.
        HomePanel.Refresh(Data);
    }

    public void SetTrendingActive(bool active)
    {
        TrendingPanel.Node.Active = active;
        TrendingPanel.Refresh(Data);
        // Leaving the topics also closes an open topic page, so coming back starts at the ranked
        // list.
        if (!active)
            TrendingPanel.TrendingNowPanel.Node.Active = false;
    }
}

/// <summary>The feed of posts, newest first.</summary>
public sealed class SocialNetworkHomePanel : Behaviour
{
    public required Template BlogTemplate;
    public required ScrollView ScrollRect;

    public void Refresh(SocialNetwork feed)
    {
        ScrollRect.Content.DestroyChildren();
        // The order is that of HomeBlogList; nothing is sorted here. An id without a post in
        // BlogDic is skipped, and a post only in BlogDic is not shown.
        foreach (int id in feed.HomeBlogList)
            if (feed.BlogDic.TryGetValue(id, out var post))
                BlogTemplate.Instantiate(ScrollRect.Content).Require<BlogItem>().Init(post, feed);
    }
}

/// <summary>The ranked topics; a topic with posts opens its page.</summary>
public sealed class SocialNetworkTrendingPanel : Behaviour
{
    public required Template TrendingTemplate;
    public required ScrollView ScrollRect;
    public required SocialNetworkTrendingNowPanel TrendingNowPanel;

    public void Refresh(SocialNetwork feed)
    {
        var topics = feed.TrendingList;
        ScrollRect.Content.DestroyChildren();
        for (int i = 0; i < topics.Count; i++)
        {
            // A local of its own for each turn: the click action runs later and must open this
            // row's topic, whereas i is shared by the whole loop.
            var topic = topics[i];
            var row = TrendingTemplate.Instantiate(ScrollRect.Content).Require<TrendingItem>();
            // Has to come before Init, which overrides the action for a topic without posts.
            row.SetClickAction(() => OpenTrendingNowPanel(topic, feed));
            row.Init(topic, i + 1);
        }
    }

    public void OpenTrendingNowPanel(Trending topic, SocialNetwork feed)
    {
        TrendingNowPanel.Node.Active = true;
        TrendingNowPanel.Open(topic, feed);
    }
}

/// <summary>A topic's page: its picture, its count of posts and the posts linked to it.</summary>
public sealed class SocialNetworkTrendingNowPanel : Behaviour
{
    public const string DefaultImage = "twitter_terndingNow_photo";
    private static readonly Sound s_Return = "event:/UI/UISound_OpenTrend";

    public required Button Return;
    public required Image TrendingImage;
    public required Text Content;
    public required Text Info;
    public required Template BlogTemplate;
    public required ScrollView ScrollRect;

    public void Open(Trending topic, SocialNetwork feed)
    {
        ScrollRect.Content.DestroyChildren();
        Return.OnClick = () =>
        {
            Node.Active = false;
            s_Return.Play();
        };
        // Old rows are gone and Return is wired by now, so a topic without a config row can still
        // be left.
        if (Databases.Blogs.FindTrendingConfig(topic.Id) is not { } row)
            return;
        TrendingImage.Sprite = row.Image ?? Art.FindSprite(DefaultImage);
        Content.Value = row.StandardContent;
        Info.Value = "[SocialNetworkTrendingNowPanel.be75f07330adaae7b10eec6ebf5ff81b]".Localized(
            TrendingItem.CountText(row.ArticleCount)
        );
        // A post that the feed does not accept is left out. Indexing BlogDic directly relies on
        // AddToBlogDic returning true only when the id is there.
        foreach (int id in row.LinkBlogList)
            if (feed.AddToBlogDic(id))
                BlogTemplate.Instantiate(ScrollRect.Content).Require<BlogItem>().Init(feed.BlogDic[id], feed);
    }
}
