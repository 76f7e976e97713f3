/*
 * Fills the two kinds of row in the microblog app, a post and a ranked topic, from saved state
 * joined with the config row of the same id. A post takes its feed as user data; a tap on its like
 * changes the post through that feed and then draws the row again. A topic takes its rank as user
 * data. Its click action has to be set before Init, because Init replaces that action for a topic
 * without posts.
 */
using System.Collections.Immutable;

namespace Nerovia;

/// <summary>
/// A post: its author, its words and picture, and its counters, of which the player can add a like. It is made with the
/// feed that holds it.
/// </summary>
public sealed class BlogItem : UIObject<Blog>
{
    public const string Liked = "icon_twitter_like_Active";
    public const string NotLiked = "icon_twitter_like_Normal";
    private static readonly Sound s_Like = "event:/UI/UISound_BlogInteractiveActive";
    private static readonly Sound s_Unlike = "event:/UI/UISound_BlogInteractiveInActive";

    private SocialNetwork? m_Feed;

    public override void Init(Blog value, object? userData = null)
    {
        base.Init(value, userData);
        m_Feed = userData as SocialNetwork;
        Refresh(false);
    }

    public void Refresh(bool useLikeAnim)
    {
        var (avatar, background, name, id) = Value.SocialNetworkUser.GetUserInfo();
        Image("Avatar/Image").Sprite = avatar;
        Image("Avatar/Background").Sprite = background;
        Text("Info/Name").Value = name;
        Text("Info/ID").Value = "@" + id;
        // A post without a config row gets an empty text and no picture, but keeps its author and
        // counters.
        var row = Databases.Blogs.FindBlogConfig(Value.Id);
        Text("Content/Text").Value = row?.Content ?? "";
        var picture = Image("Content/Image");
        picture.Sprite = row?.Image;
        picture.Node.Active = row?.Image is not null;
        Text("Interactive/Comment/Text").Value = Utility.Math.GetDoubleString(Value.CommentCount);
        Text("Interactive/Repost/Text").Value = Utility.Math.GetDoubleString(Value.RepostCount);
        Text("Interactive/Like/Text").Value = Utility.Math.GetDoubleString(Value.LikeCount);
        var icon = Image("Interactive/Like/Icon");
        var burst = Node.Find("Interactive/Like/Icon/LikeAnim")!;
        // The burst shows only after a tap that leaves the post liked. Init passes false, so a
        // post liked earlier shows the plain icon, which is disabled while the burst stands in for
        // it.
        burst.Active = useLikeAnim && Value.IsLike;
        icon.Enabled = !burst.Active;
        icon.Sprite = Art.FindSprite(Value.IsLike ? Liked : NotLiked);
        Node.Find("Interactive/Like")!.Require<Button>().OnClick = ToggleLike;
    }

    /// <summary>A like puts the post at the top of the feed, and counts for the quests once; taking it back takes it off.</summary>
    public void ToggleLike()
    {
        // Without a feed there is nothing to record the like in, so the tap ends here, before the
        // sound.
        if (m_Feed is null)
            return;
        (Value.IsLike ? s_Unlike : s_Like).Play();
        // The sound was picked by the like as it stood before the tap; the refresh that follows
        // reads it as the feed leaves it.
        m_Feed.ToggleLike(Value);
        Refresh(true);
    }

    private Image Image(string path) => Node.Find(path)!.Require<Image>();

    private Text Text(string path) => Node.Find(path)!.Require<Text>();
}

/// <summary>A row of the ranked topics.</summary>
public sealed class TrendingItem : UIObject<Trending>
{
    private const int LongestTitle = 12;
    private static readonly Sound s_Open = "event:/UI/UISound_OpenTrend";

    private static readonly ImmutableArray<Color> s_RankColors =
    [
        Color.FromBytes(169, 74, 69),
        Color.FromBytes(219, 165, 101),
        Color.FromBytes(107, 158, 203),
    ];
    private static readonly Color s_OtherRank = Color.FromBytes(155, 165, 164);

    /// <summary>The count as the pattern "##,###" writes it: nothing for 0.</summary>
    public static string CountText(long count) =>
        count.ToString("##,###", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A title of 12 characters passes whole; one of 13 becomes its first 12 and three dots.
    /// </summary>
    public static string TitleOf(string title) => title.Length > LongestTitle ? title[..LongestTitle] + "..." : title;

    /// <summary>
    /// Ranks count from 1: rank 1 takes entry 0 and rank 3 entry 2, while 4 and above, and 0 or
    /// less, take the common colour.
    /// </summary>
    public static Color RankColor(int rank) => rank is >= 1 and <= 3 ? s_RankColors[rank - 1] : s_OtherRank;

    /// <summary>
    /// Value is read at the tap, not here, so the action can be set before Init gives the row its
    /// topic.
    /// </summary>
    public void SetClickAction(Action open) =>
        Node.Require<Button>().OnClick = () =>
        {
            Value.IsNew = false;
            Node.Find("NewTag")!.Active = false;
            open();
            s_Open.Play();
        };

    public override void Init(Trending value, object? userData = null)
    {
        base.Init(value, userData);
        if (userData is not int rank)
            return;
        var rankText = Node.Find("Rank")!.Require<Text>();
        rankText.Value = $"{rank}";
        rankText.Color = RankColor(rank);
        var row = Databases.Blogs.FindTrendingConfig(value.Id);
        Node.Find("Title")!.Require<Text>().Value = TitleOf(row?.StandardContent ?? "");
        Node.Find("Count")!.Require<Text>().Value = "[TrendingItem.be75f07330adaae7b10eec6ebf5ff81b]".Localized(
            CountText(value.ArticleCount)
        );
        // Without a config row the count is null, and null > 0 is false, so the topic is treated
        // as having no posts.
        bool hasPosts = row?.LinkBlogList.Count > 0;
        Node.Find("NewTag")!.Active = hasPosts && value.IsNew;
        Node.Find("More")!.Active = hasPosts;
        // Replaces the action from SetClickAction: a tap then clears the new mark and opens no
        // page.
        if (!hasPosts)
            Node.Require<Button>().OnClick = () =>
            {
                Value.IsNew = false;
                Node.Find("NewTag")!.Active = false;
            };
    }
}
