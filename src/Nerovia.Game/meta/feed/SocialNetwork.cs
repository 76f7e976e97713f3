using System.Collections.Immutable;

namespace Nerovia;

/// <summary>The humans' microblog as the player has seen it: a home list of posts, and the hottest topics.</summary>
[Stored]
public sealed class SocialNetwork : IApplicationData
{
    public const int TrendingCount = 10;
    private const int NewTopicsPerDay = 2;

    /// <summary>The posts that a new feed starts with, oldest first.</summary>
    public static readonly ImmutableArray<int> FirstPosts = [40, 41, 42, 43, 44, 45];

    /// <summary>Post ids, newest first.</summary>
    public List<int> HomeBlogList = [];
    public List<Trending> TrendingList = [];
    public Dictionary<int, Blog> BlogDic = [];
    public int Notification;

    public SocialNetwork()
    {
        AddFillerTopics(TrendingCount, withNew: false);
        foreach (int id in FirstPosts)
            AddBlog(id);
    }

    public int NotificationCount() => Notification;

    /// <summary>The topics cool down, and new ones compete for their places.</summary>
    public void PassDay()
    {
        foreach (var topic in TrendingList)
        {
            topic.Heat -= Utility.Random.GetRandom(100, 200);
            topic.IsNew = false;
        }
        AddFillerTopics(NewTopicsPerDay, withNew: true);
    }

    /// <summary>Lists a topic; one that is already listed only takes the new heat.</summary>
    public void AddTrending(Trending trending, bool withNew)
    {
        trending.IsNew = withNew;
        if (TrendingList.Find(topic => topic.Id == trending.Id) is { } listed)
            listed.Heat = trending.Heat;
        else
            TrendingList.Add(trending);
        OrderTrending();
    }

    public void OrderTrending() =>
        TrendingList = [.. TrendingList.OrderByDescending(topic => topic.Heat).Take(TrendingCount)];

    public void AddBlog(int id)
    {
        if (AddToBlogDic(id))
            HomeBlogList.Insert(0, id);
    }

    public void AddBlog(Blog blog)
    {
        if (BlogDic.TryAdd(blog.Id, blog) || !HomeBlogList.Contains(blog.Id))
            HomeBlogList.Insert(0, blog.Id);
    }

    /// <summary>Makes sure that a post is known; false when it has no row.</summary>
    public bool AddToBlogDic(int id) =>
        BlogDic.ContainsKey(id) || Databases.Blogs.FindBlogConfig(id) is { } row && BlogDic.TryAdd(id, row.Convert());

    /// <summary>Makes sure that a post is known; one of that id that is known already stays as it is.</summary>
    public void AddToBlogDic(Blog blog) => BlogDic.TryAdd(blog.Id, blog);

    public void RemoveBlog(Blog blog) => HomeBlogList.Remove(blog.Id);

    /// <summary>
    /// A like puts the post at the top of the home list, and taking it back takes it off. Only a post's first like counts
    /// for the quests and counters, or liking and unliking one post would fill them.
    /// </summary>
    public void ToggleLike(Blog blog)
    {
        if (blog.IsLike)
        {
            blog.LikeCount--;
            RemoveBlog(blog);
        }
        else
        {
            blog.LikeCount++;
            AddBlog(blog);
            if (!blog.HasCountedLike)
                Counters.Report(Counters.Like);
            blog.HasCountedLike = true;
        }
        blog.IsLike = !blog.IsLike;
    }

    private void AddFillerTopics(int count, bool withNew)
    {
        foreach (var row in Databases.Blogs.FillerTrendings.Shuffled().Take(count))
            AddTrending(row.Convert(), withNew);
    }
}

[Stored]
public sealed class Blog
{
    public int Id;
    public SocialNetworkUser SocialNetworkUser = new();
    public bool IsLike;
    public long CommentCount;
    public long RepostCount;
    public long LikeCount;

    /// <summary>The player's like has been counted once, which is all that a post counts.</summary>
    public bool HasCountedLike;
}

/// <summary>A post's author: a character of the story, or with id 0 a passer-by with a drawn face and name.</summary>
[Stored]
public sealed class SocialNetworkUser
{
    public int Id;
    public AvatarData AvatarData = new();
    public int NameId;

    public (Sprite? Avatar, Sprite? Background, string Name, string UserId) GetUserInfo()
    {
        var users = Databases.Users;
        if (Id != 0 && users.Configs.Find(row => row.Id == Id) is { } user)
            return (user.Avatar, null, user.UserName, user.UserId);
        var name = users.UserNameConfigs.Find(row => row.Id == NameId) ?? users.UserNameConfigs[0];
        return (
            users.FindAvatar(AvatarData.AvatarId),
            users.FindAvatarBackground(AvatarData.AvatarBackgroundId),
            name.UserName,
            name.UserId
        );
    }
}

[Stored]
public sealed class Trending
{
    public int Id;
    public float Heat;
    public long ArticleCount;
    public bool IsNew;
}
