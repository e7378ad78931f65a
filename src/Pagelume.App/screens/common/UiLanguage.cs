namespace Pagelume.App.screens.common;

/// <summary>One interface-text table: its language code, the language's own name and its texts by key.</summary>
/// <param name="Code">Language code, such as "en" or "mi"; the table's file name without ".json".</param>
/// <param name="Name">The language's name as its speakers write it.</param>
/// <param name="Texts">Texts by key.</param>
public sealed record UiLanguage(string Code, string Name, IReadOnlyDictionary<string, string> Texts);
