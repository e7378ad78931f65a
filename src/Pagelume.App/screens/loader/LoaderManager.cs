using System.Collections;
using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Timing;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.loader;

/// <summary>
/// The first screen: a progress bar and a status line while the book shelf loads in the background.
/// It makes the run's first <see cref="DataService"/> (installation or version check) while the
/// shelf is still held back, so that work happens behind the bar.
/// </summary>
public sealed class LoaderManager : Behaviour
{
    private const float ActivationProgress = 0.9f;

    public Image? contentLoadingProgress;
    public Text? contentLoadingText;
    public Image? contentLoadingImage;

    protected override void OnCreate()
    {
        if (contentLoadingProgress is not null)
        {
            contentLoadingProgress.FillAmount = 0;
            contentLoadingProgress.Color = pagelumeConstants.UI_COLOR;
        }

        if (contentLoadingImage is not null)
        {
            contentLoadingImage.Color = pagelumeConstants.UI_COLOR;
        }

        StartTask(LoadAboutScene(), nameof(LoadAboutScene));
    }

    public IEnumerator LoadAboutScene()
    {
        yield return new WaitForSeconds(3);

        var load = Stage.LoadScreenInBackground(pagelumeConstants.SCENE_ABOUT, allowActivation: false);
        var isDatabaseSetup = false;
        var progressCounter = 0f;
        var progressIncrement = 0.1f;

        while (!load.IsDone)
        {
            var progress = load.Progress;
            if (progress < ActivationProgress)
            {
                if (progress < 0.25f)
                {
                    SetStatus("Preparing Files");
                }
                else if (progress < 0.65f)
                {
                    SetStatus("Extracting Book Contents");
                }
                else if (isDatabaseSetup)
                {
                    SetStatus("Loading UI");
                }
                else
                {
                    // Blocks this frame while the first service installs or checks the database.
                    // A device fault (full, read-only, locked) must not hold the shelf back: the
                    // shelf's own first service meets it again and says what is wrong.
                    try
                    {
                        using (new DataService(pagelumeConstants.DATABASE_AR))
                        {
                        }
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or SQLite.SQLiteException)
                    {
                        DebugLog.Write("The database could not be set up behind the loader: " + e.Message);
                    }

                    isDatabaseSetup = true;
                }

                if (progress > 0.1f)
                {
                    SetFill(progress);
                }
                else
                {
                    // The load reports little early on; keep the bar moving meanwhile.
                    progressCounter += progressIncrement;
                    SetFill(progressCounter);
                }
            }

            if (progress >= ActivationProgress)
            {
                load.AllowActivation = true;
            }

            yield return null;
        }
    }

    private void SetStatus(string text)
    {
        if (contentLoadingText is not null)
        {
            contentLoadingText.Content = text;
        }
    }

    private void SetFill(float amount)
    {
        if (contentLoadingProgress is not null)
        {
            contentLoadingProgress.FillAmount = amount;
        }
    }
}
