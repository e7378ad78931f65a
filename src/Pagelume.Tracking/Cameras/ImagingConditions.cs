namespace Pagelume.Tracking.Cameras;

/// <summary>How the virtual camera spoils a frame: blur, sensor noise, gain, a light falloff across the frame, and a lamp's glare.</summary>
/// <param name="BlurSigma">Gaussian blur in pixels; 0 for none.</param>
/// <param name="NoiseSigma">Gaussian noise in grey levels.</param>
/// <param name="Gain">Brightness factor.</param>
/// <param name="LightGradient">Brightness change from the left edge to the right, as a fraction.</param>
/// <param name="Glare">A specular patch added on top, or null for none.</param>
public sealed record ImagingConditions(double BlurSigma = 0, double NoiseSigma = 0, double Gain = 1, double LightGradient = 0, GlarePatch? Glare = null);
