/*
 * Holds the rows of the social feed's posts and topics and turns them into the records that the
 * save keeps. SocialNetwork finds a row by id, or draws from the filler topics, and stores what
 * the row's Convert returns. Verify checks the tables as a whole, while each row's Check looks at
 * the ids by which it refers to users or posts.
 */
namespace Nerovia;

/// <summary>The social feed's posts and topics: those of the story, and fillers with ids above 99999.</summary>
public sealed class BlogDatabase : Database
{
    /// <summary>
    /// The bound is exclusive: 99999 still belongs to the story, and 100000 is the first filler id.
    /// </summary>
    private const int LastStoryId = 99999;

    public List<BlogConfig> Blogs = [];
    public List<TrendingConfig> Trendings = [];

    public IEnumerable<TrendingConfig> FillerTrendings => Trendings.Where(topic => topic.Id > LastStoryId);

    public BlogConfig? FindBlogConfig(int id) => Blogs.Find(post => post.Id == id);

    public TrendingConfig? FindTrendingConfig(int id) => Trendings.Find(topic => topic.Id == id);

    protected internal override void Verify(ContentCheck check)
    {
        check.RequireUnique(Blogs, post => post.Id);
        check.RequireUnique(Trendings, topic => topic.Id);
        // SocialNetwork.AddBlog passes over an id without a row in silence, so a missing first
        // post would only show as a shorter feed.
        check.RequireRows(this, FindBlogConfig, [.. SocialNetwork.FirstPosts]);
        // Take gives fewer topics without failing when the pool is short, so the count is checked
        // here.
        check.Require(
            this,
            FillerTrendings.Count() >= SocialNetwork.TrendingCount,
            "a new feed needs ten filler topics"
        );
    }
}

/// <summary>A post.</summary>
public sealed class BlogConfig : IContentChecked
{
    public required int Id;

    /// <summary>Its author in the <see cref="UserDatabase"/>; 0 for a passer-by.</summary>
    public int UserId;
    public required LocalText Content;
    public Sprite? Image;
    public long CommentCount;
    public long RepostCount;
    public long LikeCount;

    /// <summary>The post as the save keeps it; a passer-by gets a face and a name here.</summary>
    public Blog Convert()
    {
        // A story character needs only the id, as GetUserInfo reads the name and picture from the
        // user's row when they are shown.
        var author = new SocialNetworkUser { Id = UserId };
        if (UserId == 0)
        {
            author.AvatarData.Random();
            author.NameId = Databases.Users.UserNameConfigs.GetRandom().Id;
        }
        // The text and the image are not saved, so the row must still be found by this id when the
        // post is shown.
        return new Blog
        {
            Id = Id,
            SocialNetworkUser = author,
            CommentCount = CommentCount,
            RepostCount = RepostCount,
            LikeCount = LikeCount,
        };
    }

    /// <summary>
    /// With an unknown id, GetUserInfo would fall back to a passer-by's name.
    /// </summary>
    public void Check(ContentCheck check) =>
        check.Require(
            UserId == 0 || Databases.Users.Configs.Exists(user => user.Id == UserId),
            $"there is no user {UserId}"
        );
}

/// <summary>A topic.</summary>
public sealed class TrendingConfig : IContentChecked
{
    public required int Id;
    public required LocalText Content;
    public Sprite? Image;
    public long ArticleCount;
    /// <summary>
    /// Bounds of the starting heat, drawn anew at each Convert; each day then takes 100 to 200 off.
    /// </summary>
    public Vector2 HeatRange;

    /// <summary>The ids of the posts shown under it.</summary>
    public List<int> LinkBlogList = [];

    public string StandardContent => "#" + Content;

    /// <summary>
    /// IsNew is left out because AddTrending sets it on listing.
    /// </summary>
    public Trending Convert() =>
        new()
        {
            Id = Id,
            ArticleCount = ArticleCount,
            Heat = HeatRange.Random(),
        };

    public void Check(ContentCheck check)
    {
        foreach (int id in LinkBlogList)
            check.Require(Databases.Blogs.FindBlogConfig(id) is not null, $"there is no post {id}");
    }
}
