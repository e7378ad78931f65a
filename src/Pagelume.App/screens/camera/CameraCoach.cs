using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.Scene3D;
using Pagelume.Engine.UI;
using Pagelume.Tracking;

namespace Pagelume.App.screens.camera;

/// <summary>
/// Coaches the reader from what the tracker and the camera picture already tell: too dark, a lamp's
/// glare, moving too fast, the page too far, a page of another book, or, after a few seconds with no
/// page at all, "Hold a page up to the camera". One short line with an icon, at most one at a time,
/// never while word buttons are up. To tell another book's pages, their book datasets are loaded too,
/// without page handlers, so they never select a unit.
/// </summary>
public sealed class CameraCoach : Behaviour
{
    /// <summary>Seconds without any page before the reader is asked to hold one up.</summary>
    public const double NoPageSeconds = 3;

    /// <summary>Seconds a condition must last before its line shows (and be gone before it hides).</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>Mean brightness (0-255) under which the picture is too dark.</summary>
    public const double DarkLuma = 40;

    /// <summary>Share of the picture washed out flat white above which the page has glare.</summary>
    public const double GlareShare = 0.015;

    /// <summary>Mean brightness change between two pictures above which the reader moves too fast.</summary>
    public const double FastMotion = 9.5;

    /// <summary>Seconds a fast movement counts for: quick sweeps with short rests between are one fast hand.</summary>
    public const double FastMemorySeconds = 0.8;

    /// <summary>Share of the picture a found page must cover; a smaller one is too far.</summary>
    public const double FarAreaShare = 0.05;

    /// <summary>Word buttons smaller than this on screen (pixels) belong to a page held far off.</summary>
    public const float SmallWordPixels = 56;

    /// <summary>Seconds after a page was last seen small in which losing it means it went too far.</summary>
    public const double FarMemorySeconds = 4;

    public SceneObject? Panel;
    public Text? Text;
    public Image? Icon;
    public cameraManager? Manager;
    public ArSession? Session;

    private readonly Dictionary<DataSet, string> otherBooks = [];
    private CoachHint candidate;
    private double candidateSince;
    private double lastPageSeen;
    private double seenSmallAt = double.NegativeInfinity;
    private double fastAt = double.NegativeInfinity;
    private Vector2 iconRest;
    private Vector2 iconSize;

    /// <summary>The line shown now.</summary>
    public CoachHint Shown { get; private set; }

    /// <summary>Names of other books whose pages can be told, by their loaded datasets.</summary>
    public IReadOnlyCollection<string> OtherBookNames => otherBooks.Values.Distinct().ToList();

    protected override void OnCreate()
    {
        lastPageSeen = Stage.Clock.Time;
        candidateSince = Stage.Clock.Time;
        iconRest = Icon?.RectTransform?.AnchoredPosition ?? Vector2.Zero;
        iconSize = Icon?.RectTransform?.SizeDelta ?? Vector2.One;
        LoadOtherBooks();
        Show(CoachHint.None);
    }

    protected override void OnUpdate()
    {
        var now = Stage.Clock.Time;
        var raw = Judge(now);
        if (raw != candidate)
        {
            candidate = raw;
            candidateSince = now;
        }

        // Words up or a page found ends the coaching at once; anything else waits to settle.
        var settled = now - candidateSince >= SettleSeconds;
        if (raw == CoachHint.None && (WordsUp() || PageFound(out _)))
        {
            Show(CoachHint.None);
        }
        else if (settled && raw != Shown)
        {
            Show(raw);
        }

        Animate(now);
    }

    /// <summary>What the picture and the tracker say at <paramref name="now"/>, before settling.</summary>
    private CoachHint Judge(double now)
    {
        var found = PageFound(out var area);
        if (found)
        {
            lastPageSeen = now;
        }

        var words = WordsUp();
        if ((found && area < FarAreaShare && !words) || (words && SmallestWordSide() < SmallWordPixels))
        {
            seenSmallAt = now;
        }
        else if (words)
        {
            seenSmallAt = double.NegativeInfinity;
        }

        if (words || Manager?.infoImagePanel is { ActiveSelf: true } || Manager?.loadingObj is { ActiveSelf: true })
        {
            return CoachHint.None;
        }

        if (OtherBookFound())
        {
            return CoachHint.OtherBook;
        }

        if (Session?.Quality is { HasPicture: true } q)
        {
            if (q.Frame.MeanLuma < DarkLuma)
            {
                return CoachHint.TooDark;
            }

            if (q.Frame.WashedOutShare > GlareShare)
            {
                return CoachHint.Glare;
            }

            if (q.Frame.Motion > FastMotion)
            {
                fastAt = now;
            }

            if (now - fastAt < FastMemorySeconds)
            {
                return CoachHint.TooFast;
            }
        }

        // Found small but without its words, or lost just after it was seen small: it went too far off.
        if ((found && area < FarAreaShare) || (!found && now - seenSmallAt < FarMemorySeconds))
        {
            return CoachHint.TooFar;
        }

        return !found && now - lastPageSeen >= NoPageSeconds ? CoachHint.HoldPageUp : CoachHint.None;
    }

    private void Show(CoachHint hint)
    {
        Shown = hint;
        if (hint == CoachHint.None)
        {
            Panel?.SetActive(false);
            return;
        }

        if (Text is not null)
        {
            Text.Content = LineOf(hint);
        }

        if (Icon is not null)
        {
            Icon.Picture = CoachIcons.For(hint);
        }

        Panel?.SetActive(true);
        DebugLog.Write("Camera help: " + LineOf(hint));
    }

    /// <summary>The line shown for <paramref name="hint"/>, in the interface language.</summary>
    public static string LineOf(CoachHint hint) => hint switch
    {
        CoachHint.OtherBook => UiText.Format("camera.otherBook", ("book", pagelumeConstants.SELECTED_BOOK.name ?? "")),
        CoachHint.TooDark => UiText.Get("camera.tooDark"),
        CoachHint.Glare => UiText.Get("camera.glare"),
        CoachHint.TooFast => UiText.Get("camera.tooFast"),
        CoachHint.TooFar => UiText.Get("camera.tooFar"),
        CoachHint.HoldPageUp => UiText.Get("camera.coach"),
        _ => "",
    };

    // The page mark rises and falls, as a page brought up to the camera would; other icons breathe.
    private void Animate(double now)
    {
        if (Shown == CoachHint.None || Icon?.RectTransform is not { } rect)
        {
            return;
        }

        var phase = (float)(now % 1.6 / 1.6 * 2 * Math.PI);
        rect.AnchoredPosition = Shown == CoachHint.HoldPageUp ? iconRest + new Vector2(0, 10 * MathF.Sin(phase)) : iconRest;
        var s = Shown == CoachHint.HoldPageUp ? 1f : 1 + (0.06f * MathF.Sin(phase));
        rect.SizeDelta = iconSize * s;
    }

    private bool WordsUp()
    {
        if (Manager?.dataSet is not { } unitSet || Tracker() is not { } tracker)
        {
            return false;
        }

        return tracker.GetTrackableBehaviours().Any(t => t.CurrentStatus >= TrackableStatus.Detected && t.Trackable is { } k && unitSet.Contains(k));
    }

    // The shortest side on screen of the word buttons in view, in window pixels.
    private float SmallestWordSide()
    {
        if (MainCamera.Of(Stage) is not { } camera)
        {
            return float.MaxValue;
        }

        var window = Stage.Input.WindowSize;
        var smallest = float.MaxValue;
        foreach (var o in Stage.FindAllWithTag("audioBtnBackground"))
        {
            if (o.GetComponent<PictureRenderer>() is not { Enabled: true } r)
            {
                continue;
            }

            var c = r.WorldCorners();
            var p = new Vector2[4];
            var visible = true;
            for (var i = 0; i < 4; i++)
            {
                if (camera.WorldToScreenPoint(c[i], window) is { } s)
                {
                    p[i] = new Vector2(s.X, s.Y);
                }
                else
                {
                    visible = false;
                }
            }

            if (visible)
            {
                smallest = MathF.Min(smallest, MathF.Min(Vector2.Distance(p[0], p[1]), Vector2.Distance(p[1], p[2])));
            }
        }

        return smallest;
    }

    // A page of this book found; area: the share of the picture it covers.
    private bool PageFound(out double area)
    {
        area = 0;
        if (Tracker() is not { } tracker || Session?.Engine is not { } engine)
        {
            return false;
        }

        var found = false;
        var largest = -1.0;
        foreach (var t in tracker.GetTrackableBehaviours())
        {
            if (t.CurrentStatus < TrackableStatus.Detected || t.Trackable is not { } k || otherBooks.ContainsKey(k.DataSet) || t.Pose is not { } pose)
            {
                continue;
            }

            found = true;
            if (k.Kind != Tracking.Datasets.TargetKind.Image)
            {
                continue;
            }

            var k3 = engine.Projection;
            var z = Math.Max(1e-6, pose.Translation[2]);
            var w = k3.Fx * k.PhysicalWidth / z;
            var h = k3.Fy * k.PhysicalHeight / z;
            largest = Math.Max(largest, w * h / Math.Max(1.0, k3.Width * (double)k3.Height));
        }

        // Only word pictures found: their page is as large as it needs to be.
        area = largest < 0 ? 1 : largest;
        return found;
    }

    private bool OtherBookFound() =>
        Tracker() is { } tracker
        && tracker.GetTrackableBehaviours().Any(t => t.CurrentStatus >= TrackableStatus.Detected && t.Trackable is { } k && otherBooks.ContainsKey(k.DataSet));

    private ImageTracker? Tracker() => Session?.Engine?.GetImageTracker();

    private void LoadOtherBooks()
    {
        if (Tracker() is not { } tracker)
        {
            return;
        }

        try
        {
            using var service = new DataService(pagelumeConstants.DATABASE_AR);
            foreach (var book in service.GetAllBooksList())
            {
                if (book.id == pagelumeConstants.SELECTED_BOOK.id || string.IsNullOrEmpty(book.recog))
                {
                    continue;
                }

                var count = service.getAllUnits(book.id).Count;
                for (var i = 1; i <= count; i++)
                {
                    var name = fileNameExtractor.GetFileName(book.recog + "_" + i);
                    if (!ContentFiles.IsSafeSegment(name))
                    {
                        continue;
                    }

                    var path = ContentFiles.ContentRoot + "/" + name + ".xml";
                    if (!DataSet.Exists(path))
                    {
                        continue;
                    }

                    var set = tracker.CreateDataSet();
                    if (!set.Load(path) || !tracker.ActivateDataSet(set))
                    {
                        continue;
                    }

                    otherBooks[set] = book.name ?? "";

                    // Named at once, so the screen's own dataset loading never equips them with page handlers.
                    foreach (var t in tracker.GetTrackableBehaviours())
                    {
                        if (t.Trackable is { } k && k.DataSet == set)
                        {
                            t.SceneObject.Name = "OtherBook " + book.id + " " + t.TrackableName;
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is SQLite.SQLiteException or IOException or UriFormatException)
        {
            DebugLog.Write("Other books' pages not loaded: " + e.Message);
        }
    }
}
