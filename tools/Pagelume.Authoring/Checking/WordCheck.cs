namespace Pagelume.Authoring.Checking;

/// <summary>A word picture's region on its page.</summary>
/// <param name="Features">Page features inside the region.</param>
/// <param name="Texture">Share of the region with printed detail.</param>
/// <param name="CloseUp">Share of close-up views (the page half as large again as the frame, the picture at its centre) where the region was placed right.</param>
public sealed record WordCheck(int Unit, string Word, string Target, int Features, double Texture, double CloseUp, Verdict Verdict);
