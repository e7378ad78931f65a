using Pagelume.Engine.Core;
using Pagelume.App.screens.audioguide;
using Pagelume.App.screens.camera;
using Pagelume.App.screens.loader;
using Pagelume.App.screens.progress;
using Pagelume.App.screens.shelf;
using Pagelume.App.content;
using Pagelume.App.run;

namespace Pagelume.App;

/// <summary>The app's screens by name: the five of the book flow, the learner picker and the grown-ups' progress.</summary>
public static class AppScreens
{
    /// <summary>Name of the first screen; nothing loads it by name but the program.</summary>
    public const string Loader = "LoaderScene";

    /// <summary>Registers every screen's layout, each set up by <paramref name="run"/>'s options.</summary>
    public static ScreenRegistry Register(ScreenRegistry registry, AppRun run)
    {
        registry.Register(Loader, LoaderLayout.Build);
        registry.Register(pagelumeConstants.SCENE_ABOUT, screen => AboutSceneLayout.Build(screen, run));
        registry.Register(pagelumeConstants.SCENE_AUDIOGUIDE, AudioGuideLayout.Build);
        registry.Register(pagelumeConstants.SCENE_AUDIOWORD, screen => AudioWordsLayout.Build(screen, run));
        registry.Register(pagelumeConstants.SCENE_CAMERA, screen => CameraSceneLayout.Build(screen, run));
        registry.Register(pagelumeConstants.SCENE_LEARNERS, LearnersSceneLayout.Build);
        registry.Register(pagelumeConstants.SCENE_PROGRESS, screen => ProgressSceneLayout.Build(screen, run));
        return registry;
    }
}
