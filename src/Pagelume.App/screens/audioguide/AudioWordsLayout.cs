using Pagelume.Engine.Core;

namespace Pagelume.App.screens.audioguide;

/// <summary>Builds the AudioWordsScene screen.</summary>
public static class AudioWordsLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        _ = new SceneObject("AudioWordsScene");
        yield return 1f;
    }
}
