namespace Pagelume.Engine.Core;

/// <summary>Something that draws the object it is on; switching it off hides the drawing.</summary>
public abstract class Renderer : Component
{
    /// <summary>Whether it draws.</summary>
    public bool Enabled { get; set; } = true;
}
