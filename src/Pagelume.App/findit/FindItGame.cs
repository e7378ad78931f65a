namespace Pagelume.App.findit;

/// <summary>
/// The rules of "Find it": the app asks for a word, the child taps a picture. A round ends when the
/// asked word is found; a wrong tap keeps the round (the tapped word plays, then the asked one again).
/// Words come from a bag: each word of the page is asked once before any is asked again, and words the
/// learner missed before are drawn earlier (weight 1 + misses).
/// </summary>
public sealed class FindItGame
{
    /// <summary>Rounds in a game.</summary>
    public const int DefaultRounds = 5;

    private readonly IReadOnlyList<string> words;
    private readonly IReadOnlyDictionary<string, int> misses;
    private readonly Random random;
    private readonly Queue<string> bag = new();
    private bool wrongThisRound;

    /// <summary>A game over <paramref name="words"/> (at least one).</summary>
    public FindItGame(IReadOnlyList<string> words, IReadOnlyDictionary<string, int>? misses = null, Random? random = null, int rounds = DefaultRounds)
    {
        if (words.Count == 0)
        {
            throw new ArgumentException("A game needs at least one word.", nameof(words));
        }

        this.words = words.Distinct(StringComparer.Ordinal).ToList();
        this.misses = misses ?? new Dictionary<string, int>();
        this.random = random ?? new Random();
        Rounds = rounds;
        Asked = Draw();
    }

    /// <summary>Rounds in this game.</summary>
    public int Rounds { get; }

    /// <summary>The round under way, from 1; past <see cref="Rounds"/> when the game is over.</summary>
    public int Round { get; private set; } = 1;

    /// <summary>The word asked in this round.</summary>
    public string Asked { get; private set; }

    /// <summary>Rounds won at the first tap.</summary>
    public int Right { get; private set; }

    /// <summary>Wrong taps over the game.</summary>
    public int Wrong { get; private set; }

    /// <summary>Whether every round is done.</summary>
    public bool IsOver => Round > Rounds;

    /// <summary>Every word asked so far, in order.</summary>
    public List<string> History { get; } = [];

    /// <summary>Takes a tap on <paramref name="wordId"/>; true when it was the asked word (the next round begins).</summary>
    public bool Tap(string wordId)
    {
        if (IsOver)
        {
            return false;
        }

        if (!string.Equals(wordId, Asked, StringComparison.Ordinal))
        {
            Wrong++;
            wrongThisRound = true;
            return false;
        }

        if (!wrongThisRound)
        {
            Right++;
        }

        wrongThisRound = false;
        Round++;
        if (!IsOver)
        {
            Asked = Draw();
        }

        return true;
    }

    private string Draw()
    {
        if (bag.Count == 0)
        {
            // Weighted order without replacement: key u^(1/w), largest first.
            foreach (var w in words.OrderByDescending(w => Math.Pow(random.NextDouble(), 1.0 / (1 + misses.GetValueOrDefault(w)))))
            {
                bag.Enqueue(w);
            }

            // A refilled bag does not start with the word just asked.
            if (bag.Count > 1 && History.Count > 0 && bag.Peek() == History[^1])
            {
                bag.Enqueue(bag.Dequeue());
            }
        }

        var next = bag.Dequeue();
        History.Add(next);
        return next;
    }
}
