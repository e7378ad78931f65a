using Pagelume.Engine.Core;

namespace Pagelume.App.screens.shelf;

/// <summary>Builds the AboutScene screen.</summary>
public static class AboutSceneLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        _ = new SceneObject("AboutScene");
        yield return 1f;
    }
}
