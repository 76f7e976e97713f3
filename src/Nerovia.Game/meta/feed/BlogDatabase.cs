namespace Nerovia;

/// <summary>The social feed's posts and topics: those of the story, and fillers with ids above 99999.</summary>
public sealed partial class BlogDatabase : Database
{
    private const int LastStoryId = 99999;

    public List<BlogConfig> Blogs = [];
    public List<TrendingConfig> Trendings = [];

    public IEnumerable<TrendingConfig> FillerTrendings => Trendings.Where(topic => topic.Id > LastStoryId);

    public BlogConfig? FindBlogConfig(int id) => Blogs.Find(post => post.Id == id);

    public TrendingConfig? FindTrendingConfig(int id) => Trendings.Find(topic => topic.Id == id);
}

/// <summary>A post.</summary>
public sealed partial class BlogConfig : IContentChecked
{
    public required int Id;

    /// <summary>Its author in the <see cref="UserDatabase"/>; 0 for a passer-by.</summary>
    public int UserId;
    public required LocalText Content;
    public Sprite? Image;
    public long CommentCount;
    public long RepostCount;
    public long LikeCount;

    public void Check(ContentCheck check) =>
        check.Require(UserId == 0 || Databases.Users.Configs.Exists(user => user.Id == UserId), $"there is no user {UserId}");
}

/// <summary>A topic.</summary>
public sealed partial class TrendingConfig : IContentChecked
{
    public required int Id;
    public required LocalText Content;
    public Sprite? Image;
    public long ArticleCount;
    public Vector2 HeatRange;

    /// <summary>The ids of the posts shown under it.</summary>
    public List<int> LinkBlogList = [];

    public string StandardContent => "#" + Content;

    public void Check(ContentCheck check)
    {
        foreach (int id in LinkBlogList)
            check.Require(Databases.Blogs.FindBlogConfig(id) is not null, $"there is no post {id}");
    }
}
