using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>Builds the AudioGuideScene screen.</summary>
public static class AudioGuideLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        _ = new SceneObject("AudioGuideScene");
        yield return 1f;
    }
}
