namespace Pagelume.Tracking.Recognition;

/// <summary>The nearest indexed descriptor to a query, and the distance of the nearest distinct rival.</summary>
internal readonly record struct DescriptorMatch(int Entry, int Distance, int SecondDistance);
