namespace Pagelume.HandHeld;

/// <summary>Something the metrics time from: the frame it happens on and the pages involved.</summary>
public sealed record SequenceEvent(SequenceEventKind Kind, int Frame, PageSource? From, PageSource? To);
