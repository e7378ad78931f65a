using Pagelume.Engine.Core;

namespace Pagelume.App.content;

/// <summary>Names the record behind an interface element (shelf cell, unit row, word card) for its tap handlers.</summary>
public sealed class ObjectID : Component
{
    /// <summary>The record's id: a book, a unit or a word.</summary>
    public string objID = "";

    /// <summary>The word's sound address, on a word card's tap button.</summary>
    public string soundFile = "";

    /// <summary>The word's book id, on a word card.</summary>
    public string objBookId = "";

    /// <summary>The whole word a word card shows.</summary>
    public words objWordGlobal = new();

    /// <summary>The cell or card this element belongs to, so a handler can restyle it.</summary>
    public SceneObject? currentObj;

    /// <summary>A copied card gets its own word record, so filling one card never changes another.</summary>
    protected override void OnCloned(CloneContext context)
    {
        var w = objWordGlobal;
        objWordGlobal = new words
        {
            wordsIndex = w.wordsIndex,
            id = w.id,
            la_word = w.la_word,
            en_word = w.en_word,
            img = w.img,
            sound = w.sound,
            booksId = w.booksId,
            unitsId = w.unitsId,
            ar_only = w.ar_only,
            target = w.target,
            isSoundPlay = w.isSoundPlay,
            version = w.version,
        };
    }
}
