using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>
/// "Who is reading": a small chip beside a screen's heading with the current learner's picture and
/// name; a tap opens the learner picker. It follows the heading's place in both arrangements and
/// gives way (picture only) when the row is short of room beside what else stands in it.
/// </summary>
public sealed class LearnerChip : UiBehaviour
{
    /// <summary>Name of the chip's button.</summary>
    public const string Name = "btnWhoIsReading";

    private const float Height = 88;

    public Text? Heading;
    public Button? Button;
    public Image? Emblem;
    public Text? NameText;

    /// <summary>Whether the current learner has been read and named on the chip (the picture follows from a worker).</summary>
    public bool IsLoaded { get; private set; }

    // Frames laid out so far, up to the one that reads the learner; whether that read has begun.
    private int framesSeen;
    private bool loading;

    /// <summary>Adds the chip beside <paramref name="heading"/>.</summary>
    public static LearnerChip Attach(SceneObject canvas, Text heading)
    {
        var button = Ui.Button(canvas, Name, null, Look.Card);
        Look.Rounded(button.Graphic!, Height / 2, Look.ButtonShadow);
        var emblem = Ui.Image(button.SceneObject, "imgLearner", Color32.White);
        emblem.RaycastTarget = false;
        emblem.Enabled = false;
        emblem.RectTransform!.Place(new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(8, 0), new(72, 72));
        var name = Ui.Text(button.SceneObject, "txtLearnerName", "", Look.SmallSize, Look.Ink, TextAlignment.MiddleLeft);
        name.Wrap = false;
        name.RaycastTarget = false;
        name.RectTransform!.Stretch(92, 0, 20, 0);
        var chip = button.SceneObject.AddComponent<LearnerChip>();
        chip.Heading = heading;
        chip.Button = button;
        chip.Emblem = emblem;
        chip.NameText = name;
        button.OnClick.AddListener(() => button.Stage.LoadScreen(pagelumeConstants.SCENE_LEARNERS));
        return chip;
    }

    /// <inheritdoc />
    protected override void OnLateUpdate()
    {
        // Not in the screen's first frame, which builds the screen: a first start makes the progress
        // tables here, and the two together would hold that frame too long.
        if (!loading && ++framesSeen > 1)
        {
            loading = true;
            Load();
        }

        Place();
    }

    // The learner is read once the screen is live (the database is installed by then), on the main
    // thread: the progress tables may be made here, and the shelf's own writes must not meet a schema change.
    private void Load()
    {
        try
        {
            using var store = Learners.Open();
            var learner = Learners.Current(Services.Settings, store);
            if (NameText is not null)
            {
                NameText.Content = learner.Name;
            }

            IsLoaded = true;

            // The emblem is painted on a worker: painting it the first time would hold a frame.
            var queue = Stage.MainThread;
            var picture = learner.Picture;
            _ = Task.Run(() =>
            {
                var painted = LearnerEmblems.Of(picture);
                queue.Post(() =>
                {
                    if (Emblem is not null)
                    {
                        Emblem.Picture = painted;
                        Emblem.Enabled = true;
                    }
                });
            });
        }
        catch (Exception e) when (e is SQLite.SQLiteException or IOException or UnauthorizedAccessException)
        {
            IsLoaded = true;
            DebugLog.Write("The current learner could not be read: " + e.Message);
        }
    }

    private void Place()
    {
        if (Heading?.RectTransform is not { } row || Button?.RectTransform is not { } chip || row.Canvas is not { } canvas)
        {
            return;
        }

        var left = row.AnchoredPosition.X + Math.Min(Heading.PreferredWidth, row.Rect.Width) + 28;
        // Bottoms level with the heading's, so the hint under it stays clear.
        var top = row.AnchoredPosition.Y + Height - row.SizeDelta.Y;
        var right = canvas.Size.X - 40;

        // Whatever else stands in the row to the right (the offline mark, the storage button) keeps its room.
        var mine = chip.CanvasRect;
        foreach (var other in chip.SceneObject.Parent?.Children ?? [])
        {
            if (other != chip.SceneObject && other.ActiveSelf && other.GetComponent<RectTransform>() is { } rt)
            {
                var r = rt.CanvasRect;
                if (r.X > left && r.Y < mine.YMax && r.YMax > mine.Y)
                {
                    right = Math.Min(right, r.X - 16);
                }
            }
        }

        var full = 92 + (NameText?.PreferredWidth ?? 0) + 24;
        var width = Math.Min(full, right - left) < full ? Height : Math.Min(full, 420);
        NameText?.SceneObject.SetActive(width > Height);
        chip.Place(new(0, 1), new(0, 1), new(0, 1), new(left, top), new(width, Height));
    }
}
