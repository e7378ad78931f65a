using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>Keeps the device camera in continuous autofocus once the tracker runs, and again after a pause.</summary>
public sealed class CameraFocusController : Behaviour
{
    public bool mTrackerStarted;

    /// <summary>The screen's session; its tracker is open by this behaviour's creation step.</summary>
    public ArSession? session;

    private TrackerEngine? engine;

    protected override void OnCreate()
    {
        engine = session?.Engine;
        if (engine is not null)
        {
            engine.TrackerStarted += StartAfterTracker;
        }
    }

    protected override void OnPause(bool paused)
    {
        // A resume before the tracker has started is skipped, since StartAfterTracker makes the
        // first request.
        if (!paused && mTrackerStarted)
        {
            SetAutofocus();
        }
    }

    protected override void OnDestroyed()
    {
        // Unsubscribes from the instance kept at creation, so the event no longer holds or calls
        // this destroyed object.
        if (engine is not null)
        {
            engine.TrackerStarted -= StartAfterTracker;
        }
    }

    private void StartAfterTracker()
    {
        mTrackerStarted = true;
        SetAutofocus();
    }

    private void SetAutofocus()
    {
        if (engine?.SetFocusModeContinuousAuto() == true)
        {
            DebugLog.Write("Autofocus set");
        }
        else
        {
            DebugLog.Write("this device doesn't support auto focus");
        }
    }
}
