namespace Pagelume.App.practice;

/// <summary>Where a <see cref="SpeechRecorder"/> stands.</summary>
public enum SpeechRecorderState
{
    /// <summary>Not started.</summary>
    Idle,

    /// <summary>Recording.</summary>
    Listening,

    /// <summary>Stopped; the samples are the recording.</summary>
    Done,

    /// <summary>The microphone did not open.</summary>
    Failed,
}
