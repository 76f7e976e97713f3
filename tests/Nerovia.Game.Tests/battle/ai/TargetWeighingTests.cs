namespace Nerovia.Tests;

/// <summary>A zombie's search weighs eight targets at once; it must choose, bit for bit, what one by one would.</summary>
public sealed class TargetWeighingTests
{
    [Fact]
    public void TheFloatBoundOfArmsLengthSplitsFloatsAsTheDoubleDoes()
    {
        float distance = 0.6f;
        for (int i = 0; i < 64; i++)
            distance = MathF.BitDecrement(distance);
        for (int i = 0; i < 128; i++, distance = MathF.BitIncrement(distance))
            Assert.Equal(distance > 0.6, distance >= EvaluateSystem.ArmsLengthAsFloat);
    }

    /// <summary>
    /// Lists of every length around the groups of eight and four, with ties of place and weight, round targets that the zombie
    /// stands in, boxes and entries without an entity, which are weighed alone, and targets at the bounds of the score.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ManyAtOnceChooseAsOneByOne(int seed)
    {
        var random = new Random(seed);
        for (int trial = 0; trial < 2000; trial++)
        {
            var entries = new QuadrantData[random.Next(0, 30)];
            for (int i = 0; i < entries.Length; i++)
                entries[i] = Entry(random, i);
            var origin = new Vector2(random.Next(0, 5), random.Next(0, 5)) * 0.5f;
            var columns = new TargetShortlists.Columns(entries.Length + 3);
            int start = random.Next(0, 3);
            for (int i = 0; i < entries.Length; i++)
                columns.Put(start + i, entries[i], i);

            var chosen = EvaluateSystem.FindTargetForWeight(
                origin,
                new TargetShortlists.Shortlist(entries, columns, start, entries.Length)
            );
            var (entity, distance, score) = OneByOne(origin, entries);
            Assert.Equal(entity, chosen.CloserEntity);
            Assert.Equal(
                BitConverter.SingleToInt32Bits(distance),
                BitConverter.SingleToInt32Bits(chosen.ClosetDistance)
            );
            Assert.Equal(BitConverter.SingleToInt32Bits(score), BitConverter.SingleToInt32Bits(chosen.AtkScore));
        }
    }

    [Fact]
    public void AnEmptyListFindsNothing()
    {
        var chosen = EvaluateSystem.FindTargetForWeight(Vector2.Zero, default);
        Assert.False(chosen.Found);
    }

    private static QuadrantData Entry(Random random, int i)
    {
        // Half steps make ties of distance; a radius of 0.5 at a step's distance puts the zombie at a rim or inside.
        var place = new Vector3(random.Next(0, 16) * 0.5f, random.Next(0, 16) * 0.5f, 0);
        var bounds = random.Next(0, 12) switch
        {
            0 => new BoundsData
            {
                BoundsType = BoundsType.Box,
                Size = new Vector2(1, 2),
                Pivot = new Vector2(0.5f, 0),
            },
            1 or 2 => new BoundsData { Radius = 0.5f },
            3 => new BoundsData { Radius = 0.6f },
            _ => new BoundsData(),
        };
        return new QuadrantData
        {
            Entity = random.Next(0, 20) == 0 ? Entity.Null : new Entity(i + 1, 1),
            Pos = place,
            AtkWeight = random.Next(1, 4),
            BoundsData = bounds,
        };
    }

    /// <summary>The search as it always was: each entry in turn, the first taken whatever it scores.</summary>
    private static (Entity, float, float) OneByOne(Vector2 origin, QuadrantData[] entries)
    {
        var (entity, closest, best) = (Entity.Null, float.MaxValue, 0f);
        foreach (var entry in entries)
        {
            float distance = entry.Distance(origin);
            float score = EvaluateSystem.GetTargetFinalScore(distance, entry.AtkWeight);
            if (!entity.IsNull && !(score > best))
                continue;
            (entity, closest, best) = (entry.Entity, distance, score);
        }
        return (entity, closest, best);
    }
}
