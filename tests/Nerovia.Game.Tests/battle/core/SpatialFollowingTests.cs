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
        var leader = new SpatialHash<int>(1);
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
                leader.Add(point, team, i);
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
            for (int bucket = SpatialHash<int>.Buckets - 1; bucket >= 0; bucket--)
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
}
