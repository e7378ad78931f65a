namespace Pagelume.App.content.transfer;

/// <summary>A book file that is damaged or unsafe; the message says why, in words for the reader.</summary>
public sealed class ImportRefusedException : Exception
{
    public ImportRefusedException(string reason)
        : base(reason)
    {
    }

    public ImportRefusedException(string reason, Exception inner)
        : base(reason, inner)
    {
    }
}
