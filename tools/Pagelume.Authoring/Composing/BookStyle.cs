/*
 * Holds the fixed colour sets a book can be drawn in and finds one by name; the composer passes
 * the chosen style to each drawing step.
 */
using OpenCvSharp;

namespace Pagelume.Authoring.Composing;

/// <summary>The colours of a book's pages (BGR): paper, confetti, panels, borders and ink.</summary>
public sealed record BookStyle(string Name, Scalar Paper, Scalar[] Confetti, Scalar Panel, Scalar Accent, Scalar Ink)
{
    /// <summary>
    /// Scalars run blue, green, red, so a Paper of (200, 232, 214) has red 214. Confetti is indexed
    /// at random by its length and must not be empty.
    /// </summary>
    public static readonly IReadOnlyList<BookStyle> All =
    [
        new("bush", new Scalar(200, 232, 214), [new(60, 140, 70), new(40, 100, 160), new(90, 180, 200), new(30, 70, 40), new(120, 200, 150), new(70, 60, 170)],
            new Scalar(246, 252, 250), new Scalar(40, 110, 50), new Scalar(30, 45, 25)),
        new("sunset", new Scalar(190, 222, 250), [new(40, 90, 220), new(60, 160, 240), new(120, 60, 180), new(30, 200, 250), new(80, 120, 200), new(150, 110, 60)],
            new Scalar(244, 250, 255), new Scalar(40, 80, 200), new Scalar(30, 30, 70)),
        new("sea", new Scalar(240, 224, 200), [new(180, 110, 40), new(220, 170, 60), new(120, 70, 30), new(200, 200, 120), new(90, 160, 230), new(160, 60, 110)],
            new Scalar(255, 251, 245), new Scalar(150, 90, 30), new Scalar(70, 40, 20)),
    ];

    /// <summary>
    /// Matching is exact and case-sensitive; the exception lists the valid names.
    /// </summary>
    public static BookStyle Named(string name) =>
        All.FirstOrDefault(s => s.Name == name) ?? throw new ArgumentException($"no style \"{name}\" (styles: {string.Join(", ", All.Select(s => s.Name))})");
}
