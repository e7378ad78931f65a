namespace Pagelume.HandHeld;

public enum SequenceEventKind
{
    /// <summary>A page comes into view (at the start or after it left).</summary>
    Entry,

    /// <summary>The page leaves the view.</summary>
    Leave,

    /// <summary>The page shown changes to another one (a page turn).</summary>
    Turn,
}
