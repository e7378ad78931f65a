namespace Pagelume.Authoring.Sources;

/// <summary>A word of words.csv: its texts, its picture and where that picture is on its page.</summary>
public sealed record WordSource(
    int Unit,
    string Id,
    string Native,
    string English,
    string PictureFile,
    PixelBox Box,
    string SoundFile,
    string SpeakText,
    bool ArOnly,
    bool ShowEnglish,
    int Version,
    int Row);
