using OpenCvSharp;

namespace Pagelume.Authoring.Composing;

/// <summary>Where the cells of a page's words go: a grid under the heading, filled row by row.</summary>
public static class PageLayout
{
    public const int Width = 1240;
    public const int Height = 1754;
    public const int Margin = 80;
    public const int GridTop = 360;
    public const int GridBottom = 1620;
    public const int Gap = 30;

    public static IReadOnlyList<Rect> Cells(int count)
    {
        var columns = count <= 6 ? 2 : 3;
        var rows = (count + columns - 1) / columns;
        var cellWidth = (Width - (2 * Margin) - ((columns - 1) * Gap)) / columns;
        var cellHeight = (GridBottom - GridTop - ((rows - 1) * Gap)) / rows;
        var cells = new List<Rect>();
        for (var i = 0; i < count; i++)
        {
            var row = i / columns;
            var inRow = Math.Min(columns, count - (row * columns));
            // A short last row is centred.
            var left = Margin + ((columns - inRow) * (cellWidth + Gap) / 2);
            var column = i % columns;
            cells.Add(new Rect(left + (column * (cellWidth + Gap)), GridTop + (row * (cellHeight + Gap)), cellWidth, cellHeight));
        }
        return cells;
    }
}
