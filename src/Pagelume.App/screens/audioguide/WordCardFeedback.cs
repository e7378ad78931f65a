using System.Numerics;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.audioguide;

/// <summary>
/// What a word card shows of what happens to it: a bounce and a glow as it is tapped (from the same
/// frame), the note turning into a "playing" badge while its word sounds, and a bar under the
/// revealed English word that runs down until the word hides again.
/// </summary>
public sealed class WordCardFeedback : Behaviour
{
    /// <summary>Seconds a tap's bounce lasts.</summary>
    public const double BounceSeconds = 0.32;

    /// <summary>Seconds a tap's glow takes to fade.</summary>
    public const double GlowSeconds = 0.6;

    /// <summary>How much larger the card grows at the top of its bounce.</summary>
    public const float BounceGrowth = 0.045f;

    /// <summary>The note while the word rests, and while it plays.</summary>
    public const string NoteIdle = "\u266A";

    /// <summary>The note while the word plays.</summary>
    public const string NotePlaying = "\u266B";

    private double tappedAt = double.NegativeInfinity;
    private double revealEnd = double.NegativeInfinity;
    private bool playing;
    private bool shownPlaying;
    private Parts? parts;
    private bool atRest;

    /// <summary>Whether the card's word is sounding; its note shows it.</summary>
    public bool Playing
    {
        get => playing;
        set
        {
            playing = value;
            Show(Stage.Clock.Time);
        }
    }

    /// <summary>Whether the card is in its tap bounce now.</summary>
    public bool Bouncing => Stage.Clock.Time - tappedAt < BounceSeconds;

    /// <summary>When the revealed English word hides again (frame time), or -infinity.</summary>
    public double RevealEnd => revealEnd;

    /// <summary>Starts the bounce and the glow; they show in this frame's drawing.</summary>
    public void Tapped()
    {
        tappedAt = Stage.Clock.Time;
        Show(tappedAt);
    }

    /// <summary>
    /// Notes a reveal of the English word that hides after <paramref name="seconds"/>. A tap while it
    /// shows changes nothing: the word hides when the first reveal ends.
    /// </summary>
    public void Revealed(double seconds)
    {
        var now = Stage.Clock.Time;
        if (now >= revealEnd)
        {
            revealEnd = now + seconds;
        }

        Show(now);
    }

    /// <inheritdoc />
    protected override void OnCloned(CloneContext context)
    {
        tappedAt = double.NegativeInfinity;
        revealEnd = double.NegativeInfinity;
        playing = false;
        shownPlaying = false;
        parts = null;
        atRest = false;
    }

    /// <inheritdoc />
    protected override void OnUpdate() => Show(Stage.Clock.Time);

    private void Show(double now)
    {
        var since = now - tappedAt;
        // A card with nothing going on was put at rest once; the frames after that cost nothing.
        var busy = playing || since < GlowSeconds || now < revealEnd + 0.5;
        if (!busy && atRest)
        {
            return;
        }

        atRest = !busy;
        var bounce = since is >= 0 and < BounceSeconds ? MathF.Sin((float)(since / BounceSeconds) * MathF.PI) : 0f;
        SceneObject.Transform.LocalScale = new Vector3(1 + (BounceGrowth * bounce), 1 + (BounceGrowth * bounce), 1);

        var glow = since is >= 0 and < GlowSeconds ? 1 - (float)(since / GlowSeconds) : 0f;
        var p = parts ??= new Parts(SceneObject);
        if (p.Face is { } face)
        {
            face.Color = playing ? GuideLook.CardPlaying : GuideLook.Card;
        }

        if (p.Glow is { } ring)
        {
            // A tap flashes the ring bright; while the word plays it stays lit in the accent.
            var rest = playing ? Look.Accent : Look.SelectedGlow with { A = 0 };
            ring.Color = Look.Mix(rest, Look.SelectedGlow, glow);
            ring.SceneObject.SetActive(ring.Color.A > 0);
        }

        if (p.Note is { } note)
        {
            if (shownPlaying != playing)
            {
                shownPlaying = playing;
                note.Content = playing ? NotePlaying : NoteIdle;
                note.Color = playing ? Look.Ink : Look.Accent;
            }
        }

        if (p.Badge is { } badge)
        {
            badge.SetActive(playing);
            // The badge breathes while the word sounds.
            var pulse = playing ? 1 + (0.06f * MathF.Sin((float)now * MathF.PI * 3)) : 1;
            badge.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        }

        ShowReveal(p, now);
    }

    private void ShowReveal(Parts p, double now)
    {
        var revealed = p.English is not null && p.English.Content != wordsManager.ShowEnglishText;
        var reveal = p.Reveal;
        var timed = revealed && now < revealEnd && reveal is { Interactable: true };
        if (p.Bar is { } bar)
        {
            bar.SetActive(timed);
            if (timed && bar.GetComponent<Image>() is { } fill)
            {
                fill.FillAmount = (float)((revealEnd - now) / wordsManager.RevealSeconds);
            }
        }

        if (p.Hint is { } hint)
        {
            // The hint tells how long the English stays; it steps aside while the word shows.
            hint.SetActive(!revealed && reveal is { Interactable: true });
        }
    }

    // The card's parts, found once: the card is copied from a template, so they are looked up by name.
    private sealed class Parts(SceneObject card)
    {
        public Image? Face { get; } = card.FindChild("Face")?.GetComponent<Image>();

        public Image? Glow { get; } = card.FindChild("Glow")?.GetComponent<Image>();

        public Text? Note { get; } = card.FindChild("SoundMark")?.GetComponent<Text>();

        public SceneObject? Badge { get; } = card.FindChild("SoundMarkBack");

        public Text? English { get; } = card.FindChild("txtEnglishText")?.GetComponent<Text>();

        public Button? Reveal { get; } = card.FindChild("btnShowEnglish")?.GetComponent<Button>();

        public SceneObject? Bar { get; } = card.FindChild("btnShowEnglish/RevealBar");

        public SceneObject? Hint { get; } = card.FindChild("btnShowEnglish/RevealHint");
    }
}
