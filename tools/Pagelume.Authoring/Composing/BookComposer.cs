/*
 * Turns a manuscript folder into a book source folder of page images, word cards, a cover, an
 * information picture and three CSV sheets. Compose runs the whole job: it loads the word pictures
 * first, draws a page for each unit from them, then the cover and information picture, and writes
 * the sheets last from rows gathered while drawing. Heading, Cell and PageNumber paint onto the
 * page they are given, while Cover and Info return a new Mat that Compose disposes. One dictionary
 * of loaded pictures, keyed by word id, serves both pages and cover and is released at the end.
 */
using System.Globalization;
using OpenCvSharp;
using Pagelume.Authoring.Sources;

namespace Pagelume.Authoring.Composing;

/// <summary>
/// Lays a manuscript out as a book source folder: one printable page per unit (textured paper, a
/// heading, each word's picture on a panel with the native word printed under it), a word-card
/// picture per word, a cover and an information picture, and the three sheets with every
/// picture's box on its page.
/// </summary>
public static class BookComposer
{
    public const int CardPictureSide = 256;

    /// <summary>
    /// Book settings are read before anything in outDir is touched, so an unknown style or an
    /// unreadable manuscript fails with the earlier output still in place. The log callback is
    /// optional and gets one message per page.
    /// </summary>
    public static void Compose(string manuscriptDir, string outDir, string clipartRoot, Action<string>? log = null)
    {
        log ??= _ => { };
        var manuscript = Manuscript.Read(manuscriptDir);
        var bookRow = manuscript.Book;
        // An absent style falls back to "bush", but a style that is given and matches no BookStyle
        // throws.
        var style = BookStyle.Named(bookRow.Text("style") is { Length: > 0 } s ? s : "bush");
        var seed = bookRow.Integer("seed", fallback: 1);
        var bookName = bookRow.Required("name");

        // Only these two folders are emptied, so that pages and cards of units or words since
        // dropped from the manuscript do not linger. The cover, information picture and sheets
        // have fixed names and are written over.
        foreach (var old in new[] { "pages", "pictures" })
        {
            if (Directory.Exists(Path.Combine(outDir, old)))
            {
                Directory.Delete(Path.Combine(outDir, old), recursive: true);
            }
        }
        Directory.CreateDirectory(Path.Combine(outDir, "pages"));
        Directory.CreateDirectory(Path.Combine(outDir, "pictures"));
        // The GUID keeps runs apart: TextRenderer names its files by a counter that starts afresh
        // in each instance, so a shared folder would make names collide.
        var scratch = Path.Combine(Path.GetTempPath(), "pagelume-compose-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        // Holds the cropped pictures at full size until the finally block, because pages and cover
        // each scale their own copy from them.
        var pictures = new Dictionary<string, Mat>(StringComparer.Ordinal);
        try
        {
            var text = new TextRenderer(scratch);
            foreach (var word in manuscript.Words)
            {
                var clipart = word.Required("clipart");
                var path = Path.Combine(clipartRoot, clipart);
                if (!File.Exists(path))
                {
                    throw word.Fault($"clipart {clipart} not found in {clipartRoot}");
                }
                var picture = Drawing.LoadPicture(path);
                pictures[word.Required("id")] = picture;
                // Fit enlarges as well as shrinks, so a 100 by 50 picture becomes a 256 by 128
                // card. The card keeps the picture's aspect and is not padded to a square.
                using var card = Drawing.Resize(picture, Drawing.Fit(picture.Size(), new Size(CardPictureSide, CardPictureSide)));
                Cv2.ImWrite(Path.Combine(outDir, "pictures", word.Required("id") + ".png"), card,
                    new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
            }

            var unitRows = new List<IReadOnlyList<string>>();
            var wordRows = new List<IReadOnlyList<string>>();
            foreach (var unit in manuscript.Units)
            {
                var number = unit.Integer("unit");
                // Keeps the order of words.csv, which therefore decides which cell each word gets
                // on the page.
                var words = manuscript.Words.Where(w => w.Integer("unit") == number).ToList();
                if (words.Count == 0)
                {
                    throw unit.Fault($"unit {number} has no words");
                }
                var pageFile = $"pages/page{number}.png";
                // The ground of each page depends on seed and unit number: seed 1 gives 1002 for
                // unit 2. The cover uses 1000 and the information picture 1999, so units 1 to 998
                // share a ground with neither.
                using var page = Texture.Paper(PageLayout.Width, PageLayout.Height, style, (seed * 1000) + number);
                Heading(page, text, style, bookName, number, unit.Required("la_name"), unit.Text("eng_name"));
                var cells = PageLayout.Cells(words.Count);
                for (var i = 0; i < words.Count; i++)
                {
                    // The box returned is where the picture itself landed, not the whole cell, and
                    // it is what the words sheet records in page pixels.
                    var box = Cell(page, text, style, cells[i], pictures[words[i].Required("id")], words[i].Required("la"));
                    var w = words[i];
                    // Values must stay in the order of the words header written below, since they
                    // are matched by position only. The sound column is left empty; a blank speak
                    // takes the native word, a blank ar_only becomes "0" and a blank version "1".
                    wordRows.Add([Num(number), w.Required("id"), w.Required("la"), w.Text("en"), $"pictures/{w.Required("id")}.png",
                        Num(box.X), Num(box.Y), Num(box.Width), Num(box.Height), "", w.Text("speak") is { Length: > 0 } say ? say : w.Required("la"),
                        w.Text("ar_only") is { Length: > 0 } ar ? ar : "0", w.Text("version") is { Length: > 0 } v ? v : "1", w.Text("show_english")]);
                }
                PageNumber(page, text, style, number);
                Cv2.ImWrite(Path.Combine(outDir, pageFile), page, new ImageEncodingParam(ImwriteFlags.PngCompression, 9));
                unitRows.Add([Num(number), unit.Required("la_name"), unit.Text("eng_name"), pageFile,
                    unit.Text("version") is { Length: > 0 } uv ? uv : "1"]);
                log($"composed {pageFile}: {words.Count} words");
            }

            // Takes the first four words of the sheet, whichever units they belong to; with fewer
            // words the cover simply has fewer panels.
            using (var cover = Cover(text, style, seed, bookName, bookRow.Text("eng_name"), manuscript.Words.Take(4).Select(w => pictures[w.Required("id")]).ToList()))
            {
                Cv2.ImWrite(Path.Combine(outDir, "cover.jpg"), cover, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
            }
            using (var info = Info(text, style, seed, bookName, manuscript.Units.Count, manuscript.Words.Count))
            {
                Cv2.ImWrite(Path.Combine(outDir, "info.jpg"), info, new ImageEncodingParam(ImwriteFlags.JpegQuality, 88));
            }

            // Sheets come after all the drawing, so a failure on any page or picture leaves no new
            // sheet describing images that were not finished.
            CsvWriter.Write(Path.Combine(outDir, BookSource.BookSheetName),
                ["id", "name", "version", "download_size", "cover", "info", "recog", "api"],
                [[bookRow.Required("id"), bookName, bookRow.Required("version"), "", "cover.jpg", "info.jpg", bookRow.Text("recog"), ""]]);
            CsvWriter.Write(Path.Combine(outDir, BookSource.UnitsSheetName), ["unit", "la_name", "eng_name", "page", "version"], unitRows);
            CsvWriter.Write(Path.Combine(outDir, BookSource.WordsSheetName),
                ["unit", "id", "la", "en", "picture", "x", "y", "width", "height", "sound", "speak", "ar_only", "version", "show_english"], wordRows);
        }
        finally
        {
            // Runs on failure too, releasing the native memory of whatever pictures were loaded by
            // then.
            foreach (var picture in pictures.Values)
            {
                picture.Dispose();
            }
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static void Heading(Mat page, TextRenderer text, BookStyle style, string book, int number, string nativeName, string englishName)
    {
        // Spans y 70 to 330, which leaves 30 pixels before PageLayout.GridTop at 360. The three
        // text lines start at fixed heights inside it, so a change of font size needs their tops
        // checked as well.
        var panel = new Rect(PageLayout.Margin, 70, PageLayout.Width - (2 * PageLayout.Margin), 260);
        Drawing.Panel(page, panel, 36, style.Panel, 0.93, style.Accent, 5);
        var centre = PageLayout.Width / 2;
        using (var title = text.Render(book, 30, style.Accent))
        {
            Drawing.Text(page, title, centre, 92, panel.Width - 60);
        }
        using (var heading = text.Render($"{number}. {nativeName}", 84, style.Ink))
        {
            Drawing.Text(page, heading, centre, 140, panel.Width - 60);
        }
        if (englishName.Length > 0)
        {
            using var english = text.Render(englishName, 38, style.Accent);
            Drawing.Text(page, english, centre, 262, panel.Width - 60);
        }
    }

    /// <summary>Draws a word's panel, picture and printed word; returns the picture's box.</summary>
    private static Rect Cell(Mat page, TextRenderer text, BookStyle style, Rect cell, Mat picture, string nativeWord)
    {
        const int labelHeight = 110;
        const int pad = 26;
        Drawing.Panel(page, cell, 30, style.Panel, 0.86, style.Accent, 4);
        // Space for the picture once padding and the label band are taken off. With four words a
        // cell is 525 by 615, which leaves 473 by 453, so a square picture is drawn at 453 by 453.
        var room = new Size(cell.Width - (2 * pad), cell.Height - (2 * pad) - labelHeight);
        var size = Drawing.Fit(picture.Size(), room);
        // Centres the picture in that space. For the cell at (80, 360) in the same example it
        // lands at (116, 386).
        var at = new Point(cell.X + ((cell.Width - size.Width) / 2), cell.Y + pad + ((room.Height - size.Height) / 2));
        using (var fitted = Drawing.Resize(picture, size))
        {
            Drawing.Overlay(page, fitted, at);
        }
        using var label = text.Render(nativeWord, 64, style.Ink);
        // Centres the label in its band above the bottom padding: a 70 pixel label starts 20
        // pixels down. The Min stops a label taller than the band from being pushed up into the
        // picture.
        var top = cell.Bottom - pad - labelHeight + ((labelHeight - Math.Min(label.Height, labelHeight)) / 2);
        Drawing.Text(page, label, cell.X + (cell.Width / 2), top, cell.Width - (2 * pad));
        return new Rect(at, size);
    }

    private static void PageNumber(Mat page, TextRenderer text, BookStyle style, int number)
    {
        // The centre is at y 1664 and the radius 40, so the disc begins just below
        // PageLayout.GridBottom at 1620 and clears the cells.
        var centre = new Point(PageLayout.Width / 2, PageLayout.Height - 90);
        Cv2.Circle(page, centre, 40, style.Panel, -1, LineTypes.AntiAlias);
        Cv2.Circle(page, centre, 40, style.Accent, 4, LineTypes.AntiAlias);
        using var label = text.Render(Num(number), 40, style.Ink);
        Drawing.Text(page, label, centre.X, centre.Y - (label.Height / 2), 70);
    }

    private static Mat Cover(TextRenderer text, BookStyle style, int seed, string name, string englishName, IReadOnlyList<Mat> pictures)
    {
        const int width = 600;
        const int height = 800;
        var cover = Texture.Paper(width, height, style, seed * 1000);
        var panel = new Rect(50, 60, width - 100, 190);
        Drawing.Panel(cover, panel, 30, style.Panel, 0.94, style.Accent, 5);
        using (var title = text.Render(name, 64, style.Ink))
        {
            Drawing.Text(cover, title, width / 2, 90, panel.Width - 40);
        }
        if (englishName.Length > 0)
        {
            using var english = text.Render(englishName, 32, style.Accent);
            Drawing.Text(cover, english, width / 2, 185, panel.Width - 40);
        }
        for (var i = 0; i < pictures.Count; i++)
        {
            // Fills a grid of two columns, left to right and then down. Index 3 gives x 310 and y
            // 530, ending at (540, 750) inside the 600 by 800 cover; a third row would run off the
            // bottom.
            var cell = new Rect(60 + (i % 2 * 250), 290 + (i / 2 * 240), 230, 220);
            Drawing.Panel(cover, cell, 24, style.Panel, 0.86, style.Accent, 3);
            var size = Drawing.Fit(pictures[i].Size(), new Size(cell.Width - 30, cell.Height - 30));
            using var fitted = Drawing.Resize(pictures[i], size);
            Drawing.Overlay(cover, fitted, new Point(cell.X + ((cell.Width - size.Width) / 2), cell.Y + ((cell.Height - size.Height) / 2)));
        }
        return cover;
    }

    private static Mat Info(TextRenderer text, BookStyle style, int seed, string name, int units, int words)
    {
        const int width = 800;
        const int height = 600;
        var info = Texture.Paper(width, height, style, (seed * 1000) + 999);
        var panel = new Rect(60, 60, width - 120, height - 120);
        Drawing.Panel(info, panel, 30, style.Panel, 0.95, style.Accent, 5);
        var lines = new (string Text, int Size, Scalar Colour)[]
        {
            (name, 60, style.Ink),
            ($"{units} wāhanga · {words} kupu", 34, style.Accent),
            ($"{units} units · {words} words", 28, style.Accent),
            ("Point the camera at a printed page,", 28, style.Ink),
            ("then tap a picture to hear its word.", 28, style.Ink),
            ("Pictures: Open Clip Art Library (public domain)", 20, style.Accent),
        };
        var top = 100;
        foreach (var (line, size, colour) in lines)
        {
            using var rendered = text.Render(line, size, colour);
            var placed = Drawing.Text(info, rendered, width / 2, top, panel.Width - 60);
            // Each line starts 30 pixels below the actual bottom of the one before, so a long name
            // that was scaled down also takes less height.
            top = placed.Bottom + 30;
        }
        return info;
    }

    /// <summary>
    /// Invariant culture keeps numbers in the sheets the same whatever the machine's locale.
    /// </summary>
    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
