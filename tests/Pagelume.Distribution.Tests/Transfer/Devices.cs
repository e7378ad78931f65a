using Pagelume.App.content;
using Pagelume.Engine.Core;
using Pagelume.TestSupport.Harness;

namespace Pagelume.Distribution.Tests.Transfer;

/// <summary>Steps of the headless app that the transfer and storage tests share.</summary>
public static class Devices
{
    /// <summary>Loader, a settled shelf.</summary>
    public static void ToShelf(HeadlessApp app)
    {
        app.Stage.StartAtLoader();
        app.WaitFor(() => app.Stage.IsShelfReady() && Idle(app.Stage), "a settled shelf");
    }

    /// <summary>"Free Download" on a book's cell, until it says "Enter Camera" and its files are saved.</summary>
    public static void Download(HeadlessApp app, string bookId)
    {
        app.Click(app.Stage.Cell(bookId).FindChild("buttonOptions")!);
        app.WaitFor(
            () => app.Stage.IsShelfReady() && app.Stage.Cell(bookId).OptionLabel() == pagelumeMessages.EnterCAMERA_TEXT,
            "book " + bookId + " downloaded");
        app.WaitFor(() => Idle(app.Stage), "the download's last saves");
    }

    public static bool Idle(Stage stage) =>
        stage.Tasks.Count == 0 && stage.Scheduler.Count == 0 && stage.MainThread.Count == 0;
}
