namespace Pagelume.Engine.UI;

/// <summary>One laid-out line of a text and its width in the units it was laid out in.</summary>
public readonly record struct TextLine(string Content, float Width);
