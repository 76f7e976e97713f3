namespace Nerovia.Tests;

/// <summary>A spatial map that takes the cells of another for its own.</summary>
public class SpatialFollowingTests
{
    /// <summary>
    /// A map that takes the cells of another map of the same keys, rebuilt in pieces, finds just what it would find rebuilt
    /// alone, also in the rebuilds after one of its own.
    /// </summary>
    [Fact]
    public void AMapThatTakesAnothersCellsFindsWhatItWouldFindAlone()
    {
        var random = new Xorshift(7);
        var leader = new SpatialHash<QuadrantData>(1);
        var follower = new SpatialHash<long>(1);
        foreach (
            var (count, pieces, follows) in ((int, int, bool)[])
                [(3000, 3, true), (500, 1, false), (4000, 5, true), (40, 2, true)]
        )
        {
            var alone = new SpatialHash<long>(1);
            for (int i = 0; i < count; i++)
            {
                var point = random.NextVector2(new(-25), new(25)).WithZ();
                int team = i * 7 % 11 % Constant.TeamCount;
                leader.Add(point, team, new QuadrantData { TeamId = i });
                follower.Add(point, team, -i);
                alone.Add(point, team, -i);
            }
            alone.Rebuild();
            leader.BeginSort(pieces);
            for (int piece = leader.Pieces - 1; piece >= 0; piece--)
                leader.Stage(piece);
            leader.Share();
            if (follows)
                follower.BeginFollowing(leader);
            else
                follower.Rebuild();
            for (int bucket = SpatialHash<QuadrantData>.Buckets - 1; bucket >= 0; bucket--)
            {
                if (follows)
                    follower.WarmAs(leader, bucket);
                leader.Sort(bucket, placing: true);
                if (follows)
                    follower.PlaceAs(leader, bucket);
            }
            leader.EndRebuild();
            follower.EndRebuild();

            Assert.Equal(alone.All.ToArray(), follower.All.ToArray());
            var starts = new int[Constant.TeamCount + 1];
            foreach (var cell in Walk.Rings(new Int2(0, 0), 26))
            {
                Assert.Equal(alone[cell].ToArray(), follower[cell].ToArray());
                Assert.Equal(alone[cell, 2].ToArray(), follower[cell, 2].ToArray());
                Assert.Equal(alone[cell].ToArray(), follower.ByTeam(cell, starts).ToArray());
            }
            Assert.Equal(alone.CountInRings(new(3, -4, 0), 6, 1), follower.CountInRings(new(3, -4, 0), 6, 1));
        }
        Assert.Throws<InvalidOperationException>(() => new SpatialHash<long>(5).BeginFollowing(leader));
    }

    /// <summary>
    /// A map that has only followed another since it was readied, as the agents do while a battle has no door, rebuilds on
    /// its own in as many pieces, as when a door comes in mid-battle, without garbage.
    /// </summary>
    [Fact]
    public void AMapThatFollowedRebuildsOnItsOwnWithoutGarbage()
    {
        const int Count = 3000;
        var random = new Xorshift(8);
        var points = SpatialTests.Scatter(ref random, Count, 25);
        var leader = new SpatialHash<QuadrantData>(1);
        var follower = new SpatialHash<long>(1);
        leader.Ready(Count);
        follower.Ready(QuadrantSystem.CrowdReadied);
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < Count; i++)
            {
                leader.Add(points[i], i % Constant.TeamCount, default);
                follower.Add(points[i], i % Constant.TeamCount, i);
            }
            leader.BeginSort(3);
            for (int piece = 0; piece < leader.Pieces; piece++)
                leader.Stage(piece);
            leader.Share();
            follower.BeginFollowing(leader);
            for (int bucket = 0; bucket < SpatialHash<QuadrantData>.Buckets; bucket++)
            {
                leader.Sort(bucket, placing: true);
                follower.PlaceAs(leader, bucket);
            }
            leader.EndRebuild();
            follower.EndRebuild();
        }

        for (int i = 0; i < Count; i++)
            follower.Add(points[i], (i + 1) % Constant.TeamCount, i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        follower.BeginSort(3);
        for (int piece = 0; piece < follower.Pieces; piece++)
            follower.Stage(piece);
        follower.Share();
        for (int bucket = 0; bucket < SpatialHash<long>.Buckets; bucket++)
            follower.Sort(bucket, placing: true);
        follower.EndRebuild();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(Count, follower.All.Length);
    }
}
