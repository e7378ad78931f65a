namespace Pagelume.Authoring.Checking;

/// <summary>What the print check makes of a page, a pair of pages or a word picture.</summary>
public enum Verdict
{
    Ok,

    /// <summary>Recognised, but with less margin than a printed page should have.</summary>
    Weak,

    /// <summary>Will not be recognised well enough (or will be taken for another page): fix before printing.</summary>
    Fails,
}
