namespace Pagelume.Desktop.Options;

/// <summary>A command line or settings file the program cannot use; the message says why.</summary>
public sealed class OptionError(string message) : Exception(message)
{
}
