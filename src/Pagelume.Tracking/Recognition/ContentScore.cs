namespace Pagelume.Tracking.Recognition;

/// <summary>
/// A content check's outcome: the verdict, the cells compared (seen well enough) out of the page's
/// own cells, the share of compared cells that agree and their mean correlation.
/// </summary>
internal readonly record struct ContentScore(ContentVerdict Verdict, int Compared, int Own, double Agreeing, double Mean);
