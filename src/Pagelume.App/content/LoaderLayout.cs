using Pagelume.Engine.Core;

namespace Pagelume.App.content;

/// <summary>Builds the LoaderScene screen.</summary>
public static class LoaderLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        _ = new SceneObject("LoaderScene");
        yield return 1f;
    }
}
