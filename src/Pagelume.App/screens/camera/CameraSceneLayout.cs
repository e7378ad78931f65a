using Pagelume.Engine.Core;

namespace Pagelume.App.screens.camera;

/// <summary>Builds the CameraScene screen.</summary>
public static class CameraSceneLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        _ = new SceneObject("CameraScene");
        yield return 1f;
    }
}
