namespace Pagelume.Tracking.Recognition;

/// <summary>
/// A content check's outcome: the verdict, the cells compared (seen well enough) out of the page's
/// own cells, the share of compared cells that contradict the page and the mean correlation against the look-alike least told apart.
/// </summary>
internal readonly record struct ContentScore(ContentVerdict Verdict, int Compared, int Own, double Contradicting, double Mean);
