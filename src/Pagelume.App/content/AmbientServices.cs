using Pagelume.Engine.Platform;

namespace Pagelume.App.content;

/// <summary>
/// The platform services for the few helpers whose fixed signatures leave no room for them: the
/// database service's constructor and the static content-file helpers. Everything else is handed
/// its stage's services. The host sets it before the first screen loads; it flows with the execution
/// context (into awaits, and into tasks and threads started after it was set), never back out of an
/// async method that set it, and never into another test's flow.
/// </summary>
/// <remarks>Interim: it moves into the app's one run value.</remarks>
public static class AmbientServices
{
    private static readonly AsyncLocal<Services?> Ambient = new();

    /// <summary>The services of this flow.</summary>
    public static Services Current
    {
        get => Ambient.Value ?? throw new InvalidOperationException("No platform services are set up: the host sets AmbientServices.Current before the first screen loads.");
        set => Ambient.Value = value;
    }
}
