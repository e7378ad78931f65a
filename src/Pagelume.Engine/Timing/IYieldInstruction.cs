namespace Pagelume.Engine.Timing;

/// <summary>Something a stepped task can wait on; it resumes in the first frame where <see cref="KeepWaiting"/> is false.</summary>
public interface IYieldInstruction
{
    /// <summary>True while the task must keep waiting.</summary>
    bool KeepWaiting { get; }
}
