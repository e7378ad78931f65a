namespace Pagelume.Authoring.Publishing;

public sealed record PublishOptions
{
    /// <summary>espeak-ng voice for words given as a text to speak.</summary>
    public string Voice { get; init; } = "mi";

    public Action<string> Log { get; init; } = _ => { };
}
