/*
 * Plays FindItGame without a screen, tapping words and reading back its rounds, scores and
 * history. Seeded Random objects make each game repeatable, and the order is tested over many
 * seeds because a single one could pass by luck.
 */
using Pagelume.App.findit;

namespace Pagelume.App.Tests.progress;

public sealed class FindItGameTests
{
    [Theory]
    [InlineData(3, 5)]
    [InlineData(5, 5)]
    [InlineData(8, 5)]
    [InlineData(1, 5)]
    public void EachWordIsAskedBeforeAnyIsAskedAgain(int wordCount, int rounds)
    {
        var words = Enumerable.Range(0, wordCount).Select(i => "w" + i).ToList();
        for (var seed = 0; seed < 20; seed++)
        {
            var game = new FindItGame(words, random: new Random(seed), rounds: rounds);
            while (!game.IsOver)
            {
                game.Tap(game.Asked);
            }

            // History is cut into blocks of one pass through the words. With 3 words and 5 rounds
            // the blocks hold 3 and 2 entries, and neither may repeat a word.
            for (var start = 0; start < game.History.Count; start += wordCount)
            {
                var block = game.History.Skip(start).Take(wordCount).ToList();
                Assert.Equal(block.Count, block.Distinct().Count());
            }

            Assert.Equal(rounds, game.History.Count);
            Assert.Equal(rounds, game.Right);
        }
    }

    [Fact]
    public void AWrongTapKeepsTheRoundAndCostsItsFirstTryScore()
    {
        var game = new FindItGame(["cow", "pig", "horse"], random: new Random(1), rounds: 2);
        var asked = game.Asked;
        var other = new[] { "cow", "pig", "horse" }.First(w => w != asked);

        Assert.False(game.Tap(other));
        Assert.Equal(asked, game.Asked);
        Assert.Equal(1, game.Round);
        Assert.True(game.Tap(asked));
        // The second round is right at the first try, so it alone scores: 1 right, 1 wrong.
        Assert.True(game.Tap(game.Asked));

        Assert.True(game.IsOver);
        Assert.Equal((1, 1), (game.Right, game.Wrong));
        // Once the game is over, a tap is refused whatever word it names.
        Assert.False(game.Tap("cow"));
    }

    [Fact]
    public void MissedWordsAreAskedEarlier()
    {
        var words = Enumerable.Range(0, 6).Select(i => "w" + i).ToList();
        var misses = new Dictionary<string, int> { ["w4"] = 6 };
        // Over 400 seeds the weighting predicts about 233 games that start with w4, against about
        // 67 without it, so the range accepts only the weighted draw.
        var firstAsked = Enumerable.Range(0, 400).Count(seed => new FindItGame(words, misses, new Random(seed)).Asked == "w4");

        // Unweighted, w4 comes first in one game of six; weighted by 7 against 1, in about 7 of 12.
        Assert.InRange(firstAsked, 180, 280);
    }
}
