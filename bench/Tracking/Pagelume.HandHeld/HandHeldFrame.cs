using OpenCvSharp;

namespace Pagelume.HandHeld;

/// <summary>One webcam frame (JPEG bytes, as a webcam delivers them) and what was in it.</summary>
/// <param name="Brightness">Mean grey level of the frame, 0–255.</param>
/// <param name="Lamp">The lamp's brightness (1 ordinary).</param>
public sealed record HandHeldFrame(int Index, double Time, byte[] Jpeg, IReadOnlyList<PageTruth> Pages, double ExposureMs, double AnalogGain, double Brightness, double Lamp)
{
    /// <summary>The frame as 8-bit BGR.</summary>
    public Mat Decode() => Cv2.ImDecode(Jpeg, ImreadModes.Color);
}
