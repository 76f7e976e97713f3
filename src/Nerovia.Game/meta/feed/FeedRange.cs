namespace Nerovia;

/// <summary>The ranked topics are the hottest few, which the feed shows whole, and the unread posts are not endless.</summary>
internal sealed class FeedRange : StoredRange<SocialNetwork>
{
    protected override void Confine(SocialNetwork feed, Confiner at)
    {
        at.Bound(feed.TrendingList, SocialNetwork.TrendingCount);
        // One for each post that the story has put up unread; the phone adds up every app's.
        feed.Notification = at.Number(feed.Notification, 0, RecordCheck.MaxElements);
    }
}
