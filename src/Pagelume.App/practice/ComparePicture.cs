/*
 * Renders two voices into an RGBA buffer, one column at a time, with the speaker in the upper half
 * and the learner in the lower. Draw first turns the alignment path into a list of learner frames
 * per speaker frame. Each column then picks a speaker frame, draws both loudness bars and adds
 * both pitch dots. The previous pitch and height are carried from column to column so that
 * PitchDot can join neighbours. The nested Canvas clips every pixel, so the drawing code need not
 * check edges.
 */
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.App.practice;

/// <summary>
/// Draws a comparison as a picture: the speaker's waveform and pitch above, the learner's below,
/// the learner's laid on the speaker's time axis along the alignment, so the same sounds stand one
/// above the other.
/// </summary>
public static class ComparePicture
{
    /// <summary>Colours of the picture.</summary>
    public sealed record Palette(Color32 Paper, Color32 Speaker, Color32 Learner, Color32 Pitch, Color32 Rule);

    /// <summary>A soft default on white paper.</summary>
    public static readonly Palette Default = new(
        new Color32(255, 255, 255, 255), new Color32(58, 110, 165, 255), new Color32(224, 122, 45, 255), new Color32(40, 40, 48, 255), new Color32(220, 214, 204, 255));

    /// <summary>Draws <paramref name="comparison"/> into a new picture of the given size.</summary>
    public static Picture Draw(VoiceComparison comparison, int width, int height, Palette? palette = null)
    {
        var p = palette ?? Default;
        var canvas = new Canvas(width, height, p.Paper);
        var half = height / 2;
        canvas.HorizontalLine(half, p.Rule);
        var columns = Math.Max(1, width);
        var speakerFrames = comparison.Speaker.Mfcc.Length;
        // Without speaker frames there is no time axis, so the picture is just paper and the
        // dividing line.
        if (speakerFrames == 0)
        {
            return canvas.ToPicture("compare");
        }

        // For each speaker frame, the learner frames aligned to it.
        var aligned = new List<int>[speakerFrames];
        // A speaker frame may be paired with several learner frames; one that the path never names
        // stays null and is read as an empty list below.
        foreach (var (a, b) in comparison.Path)
        {
            (aligned[a] ??= []).Add(b);
        }

        // Samples per frame, which turns a learner frame number into a sample position further
        // down.
        var hop = (int)(VoiceFeatures.Hop * VoiceFeatures.Rate);
        double prevSpeakerPitch = 0, prevLearnerPitch = 0;
        int prevSpeakerY = 0, prevLearnerY = 0;
        for (var x = 0; x < columns; x++)
        {
            // Spreads the frames over the width: with 200 frames and 500 columns, column 250 shows
            // frame 100.
            var frame = Math.Min(speakerFrames - 1, x * speakerFrames / columns);
            var samples = comparison.Speaker.Samples.Length;
            var speakerPeak = Peak(comparison.Speaker.Samples, (x * samples / columns) - (hop / 2), hop);
            // At height 200 a pane is 100 high, its centre is 50 and a full bar reaches 46 each
            // way, from 4 to 96.
            canvas.VerticalBar(x, half / 2, (int)(speakerPeak * (half / 2 - 4)), p.Speaker);

            var learnerFrames = aligned[frame] ?? [];
            // The loudest of the aligned frames is drawn. With none the value is 0 and the bar
            // shrinks to one pixel on the centre line.
            var learnerPeak = learnerFrames.Count == 0 ? 0 : learnerFrames.Max(b => Peak(comparison.Learner.Samples, b * hop, hop));
            canvas.VerticalBar(x, half + (half / 2), (int)(learnerPeak * (half / 2 - 4)), p.Learner);

            // The pitch array may be shorter than the frame count; frames past its end count as
            // unvoiced.
            var sp = frame < comparison.Speaker.Pitch.Length ? comparison.Speaker.Pitch[frame] : 0;
            var lp = learnerFrames.Count == 0 ? 0 : learnerFrames.Select(b => b < comparison.Learner.Pitch.Length ? comparison.Learner.Pitch[b] : 0).Max();
            prevSpeakerY = PitchDot(canvas, x, sp, 0, half, prevSpeakerPitch, prevSpeakerY, p.Pitch);
            prevLearnerY = PitchDot(canvas, x, lp, half, half, prevLearnerPitch, prevLearnerY, p.Pitch);
            prevSpeakerPitch = sp;
            prevLearnerPitch = lp;
        }

        return canvas.ToPicture("compare");
    }

    // Loudness over 10 ms (RMS), so voices with sharp pulses and smooth ones draw alike.
    private static float Peak(float[] s, int start, int count)
    {
        double sum = 0;
        var n = 0;
        // The window is cut to the samples that exist, and n counts only those, so the edges are
        // not averaged with silence.
        for (var i = Math.Max(0, start); i < Math.Min(s.Length, start + count); i++, n++)
        {
            sum += s[i] * s[i];
        }

        // The factor lifts quiet voices: an RMS of 0.2 draws as 0.44, and from about 0.46 upwards
        // the bar is full.
        return n == 0 ? 0 : (float)Math.Min(1, Math.Sqrt(sum / n) * 2.2);
    }

    // Pitch on a log scale from 70 to 450 Hz across the pane; voiced neighbours are joined.
    private static int PitchDot(Canvas canvas, int x, double hz, int top, int pane, double prevHz, int prevY, Color32 colour)
    {
        // The returned height is not used for a join, since the caller also passes this pitch of 0
        // as the next prevHz.
        if (hz <= 0)
        {
            return 0;
        }

        // For 140 Hz the share is about 0.37, so in a pane of 100 starting at 0 the dot lands at
        // 94 - 32 = 62. Pitches outside the range stick to its ends.
        var share = Math.Clamp(Math.Log(hz / 70) / Math.Log(450.0 / 70), 0, 1);
        var y = top + pane - 6 - (int)(share * (pane - 12));
        if (prevHz > 0)
        {
            canvas.VerticalSpan(x, Math.Min(prevY, y), Math.Max(prevY, y), colour);
        }

        canvas.Dot(x, y, colour);
        return y;
    }

    private sealed class Canvas(int width, int height, Color32 paper)
    {
        private readonly byte[] rgba = Fill(width, height, paper);

        public void Set(int x, int y, Color32 c)
        {
            // A negative number cast to uint becomes huge, so one comparison covers both ends.
            if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            {
                return;
            }

            // Four bytes per pixel, row by row: at width 100, the pixel (3, 2) starts at byte 812.
            var o = ((y * width) + x) * 4;
            rgba[o] = c.R;
            rgba[o + 1] = c.G;
            rgba[o + 2] = c.B;
            rgba[o + 3] = c.A;
        }

        public void HorizontalLine(int y, Color32 c)
        {
            for (var x = 0; x < width; x++)
            {
                Set(x, y, c);
            }
        }

        public void VerticalBar(int x, int centre, int half, Color32 c) => VerticalSpan(x, centre - half, centre + half, c);

        /// <summary>
        /// Both ends are included, so equal ends draw one pixel and from above to draws none.
        /// </summary>
        public void VerticalSpan(int x, int from, int to, Color32 c)
        {
            for (var y = from; y <= to; y++)
            {
                Set(x, y, c);
            }
        }

        /// <summary>
        /// Three pixels wide and five high, centred on the point.
        /// </summary>
        public void Dot(int x, int y, Color32 c)
        {
            for (var dy = -2; dy <= 2; dy++)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    Set(x + dx, y + dy, c);
                }
            }
        }

        public Picture ToPicture(string name) => new(width, height, rgba) { Name = name };

        private static byte[] Fill(int w, int h, Color32 c)
        {
            var b = new byte[w * h * 4];
            for (var i = 0; i < b.Length; i += 4)
            {
                b[i] = c.R;
                b[i + 1] = c.G;
                b[i + 2] = c.B;
                b[i + 3] = c.A;
            }

            return b;
        }
    }
}
