using Pagelume.Engine.Core;

namespace Pagelume.App.content;

/// <summary>Carries the sound file of an AR word object, played when the object is tapped.</summary>
public sealed class AudioContainer : Component
{
    /// <summary>Path of the word's sound file.</summary>
    public string audioPath = "";
}
