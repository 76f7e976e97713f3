/*
 * Checks how a win draws discoveries for the pictorial book from the enemies met in the battle.
 * The draw's outcome varies, so the test plays twelve wins and compares the log lines of each with
 * the book's state before and after it. What must hold is the relation between them: pairs are
 * tried in the order met, known ones are left out, and the first discovery ends the draw.
 */
namespace Nerovia.Tests;

public sealed class CollectionDrawTests : LevelTest
{
    private static Achievement Book => Player.UserWorld.Application<Achievement>();

    [Fact]
    public void AWinTriesTheEnemiesMetInOrderSkipsWhatIsKnownAndStopsAtTheFirstDiscovery()
    {
        WriteLevel("Goals: { Id: win, SubGoals: { Id: it, Time: 30 }, SuccessfulResult: LevelSuccess }");
        PictorialBookPara[] met =
        [
            new(PictorialBookType.Unit, 0),
            new(PictorialBookType.Weapon, 0),
            new(PictorialBookType.Unit, 3),
            new(PictorialBookType.Weapon, 1),
            new(PictorialBookType.Unit, 1),
            new(PictorialBookType.Weapon, 2),
        ];
        Book.GenerateData();
        Assert.True(Book.CompletePictorialBook(PictorialBookType.Weapon, 0));
        var lines = new List<string>();
        var all = new List<string>();
        void Listen(LogEntry entry)
        {
            if (entry.Message.Contains("图鉴"))
                lines.Add(entry.Message);
        }
        // Attached only after Weapon 0 was completed above, so that whatever this logged is not
        // mistaken for a draw.
        Log.Written += Listen;

        // Each win meets the same enemies; a few wins are bound to discover one, and each discovers at most one.
        for (int win = 0; win < 12; win++)
        {
            lines.Clear();
            Start();
            Array.ForEach(met, Game.Goal.AddToPictorialBookParas);
            // The set is filled here, before BattleSuccess changes the book; a lazy query would
            // read the state after the win.
            var known = met.Where(pair => Book.HasCompletePictorialBook(pair.Type, pair.Id)).ToHashSet();
            Game.Goal.BattleSuccess();
            Leave();

            string[] tried = [.. lines.Where(line => line.Contains("添加图鉴"))];
            string[] found = [.. lines.Where(line => line.Contains("完成图鉴"))];
            // With only Weapon 0 known, the candidates are Unit 0, Unit 3, Weapon 1, Unit 1 and
            // Weapon 2. Three tries must be the first three of these; the branches below check
            // that stopping there was right.
            string[] expectedTried =
            [
                .. met.Where(pair => !known.Contains(pair))
                    .Select(pair => $"添加图鉴{pair.Type} {pair.Id}")
                    .Take(tried.Length),
            ];
            Assert.Equal(expectedTried, tried.Select(Plain));
            Assert.True(found.Length <= 1);
            if (found is [var hit])
            {
                // The discovery is the last pair tried, and it is the one that the book now holds.
                Assert.Equal(tried[^1].Replace("添加", "完成"), hit);
                Assert.Equal(known.Count + 1, met.Count(pair => Book.HasCompletePictorialBook(pair.Type, pair.Id)));
            }
            else
                Assert.Equal(met.Length - known.Count, tried.Length);
            all.AddRange(lines);
        }
        Log.Written -= Listen;
        Assert.DoesNotContain(all, line => line.Contains("Weapon 0"));
        // Weapon 0 counts as one already, so more than one means that at least one win made a
        // discovery.
        Assert.True(met.Count(pair => Book.HasCompletePictorialBook(pair.Type, pair.Id)) > 1);
    }

    private static string Plain(string line) => System.Text.RegularExpressions.Regex.Replace(line, "<[^>]*>", "");
}
