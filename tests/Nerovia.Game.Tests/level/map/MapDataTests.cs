namespace Nerovia.Tests;

public sealed class MapDataTests : EngineTest
{
    private static readonly Dictionary<char, MapTile> s_Legend = new()
    {
        ['g'] = new MapTile { Surface = "grass" },
        ['s'] = new MapTile { Surface = "sand", Under = "mud" },
        ['.'] = new MapTile(),
    };

    /// <summary>North first: the bottom row is y 0. The second row is shorter, so its missing cells read as spaces.</summary>
    [Theory]
    // A mark written more than once spans the box around all of them; one written once is its cell.
    [InlineData('A', 0, 0, 4, 3)]
    [InlineData('B', 0, 0, 3, 3)]
    [InlineData('C', 3, 2, 1, 1)]
    [InlineData(' ', 2, 1, 2, 1)]
    public void AMarkIsTheBoxAroundItsCells(char mark, float x, float y, float width, float height) =>
        Assert.Equal(new Rect(x, y, width, height), new MapData("A.BC\n.A\nBB.A", []).FindMark(mark));

    [Fact]
    public void AMarkThatIsNotWrittenIsNowhere() => Assert.Null(new MapData("A.B", []).FindMark('Z'));

    /// <summary>A cell without a surface of its own stands on the commonest ground of the nearest ring that has any.</summary>
    [Theory]
    // The cells to either side count double: two of grass outweigh three of sand above.
    [InlineData("sss\ng.g", 1, 0, "grass")]
    [InlineData("ggg\ns.s", 1, 0, "mud")]
    // A tie goes to the ground met first around the ring.
    [InlineData("g.s", 1, 0, "grass")]
    [InlineData("s.g", 1, 0, "mud")]
    // Nothing in the first ring: the second decides.
    [InlineData("..g", 0, 0, "grass")]
    [InlineData("...", 0, 0, null)]
    public void ACellWithoutASurfaceStandsOnTheGroundAroundIt(string rows, int x, int y, string? surface) =>
        Assert.Equal(surface, new MapData(rows, s_Legend).TileAt(new Int2(x, y)).Surface);
}
