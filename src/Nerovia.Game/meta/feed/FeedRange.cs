namespace Nerovia;

/// <summary>The ranked topics are the hottest few, which the feed shows whole.</summary>
internal sealed class FeedRange : StoredRange<SocialNetwork>
{
    protected override void Confine(SocialNetwork feed, Confiner at) =>
        at.Bound(feed.TrendingList, SocialNetwork.TrendingCount);
}
