namespace Pagelume.App.screens.common;

/// <summary>What the interface texts keep for one run: the tables read from its folder and the language in use.</summary>
internal sealed class UiTextState(string folder)
{
    /// <summary>Guards <see cref="Tables"/>: texts may be asked for from a worker as well.</summary>
    public object Gate { get; } = new();

    /// <summary>Folder the tables are read from.</summary>
    public string Folder { get; } = folder;

    /// <summary>The tables, once read.</summary>
    public Dictionary<string, UiLanguage>? Tables { get; set; }

    /// <summary>The language in use.</summary>
    public string Language { get; set; } = UiText.English;

    /// <summary>Whether the language was picked for the run.</summary>
    public bool Chosen { get; set; }
}
