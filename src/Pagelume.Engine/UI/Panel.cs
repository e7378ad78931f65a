namespace Pagelume.Engine.UI;

/// <summary>An image used as a container: a background that groups and blocks what lies beneath it.</summary>
public sealed class Panel : Image
{
}
