/*
 * Logs playback requests without making sound: each voice delegates timing to a silent player on
 * the frame clock and adds a record to the output's shared list. The voice keeps its newest record
 * so later volume changes and stops update the listed entry.
 */
using Pagelume.Engine.Timing;

namespace Pagelume.Engine.Platform.Audio;

/// <summary>The headless host's output: plays silently and records every clip it was asked to play.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly List<AudioPlayRecord> plays = [];

    /// <summary>Every clip played so far, oldest first.</summary>
    public IReadOnlyList<AudioPlayRecord> Plays => plays;

    /// <summary>How many times a playing clip was stopped.</summary>
    public int StopCount { get; private set; }

    /// <inheritdoc />
    public IAudioPlayer CreatePlayer(string name, FrameClock clock) => new Voice(this, name, clock);

    private sealed class Voice(RecordingAudioOutput output, string name, FrameClock clock) : IAudioPlayer
    {
        private readonly SilentAudioPlayer timing = new(clock);
        private AudioPlayRecord? current;

        public bool IsPlaying => timing.IsPlaying;

        public void Play(AudioClip clip, float volume)
        {
            // Must run before the timer restarts, so a clip cut short is marked stopped. A 2 s
            // clip begun at 10 and replaced at 11 gets StoppedAt 11; replaced at 12, it keeps
            // null.
            Stop();
            timing.Play(clip, volume);
            current = new AudioPlayRecord
            {
                Player = name,
                Source = clip.Source,
                ClipName = clip.Name,
                Volume = volume,
                StartTime = clock.Time,
                Length = clip.LengthSeconds,
            };
            output.plays.Add(current);
        }

        public void SetVolume(float volume)
        {
            if (current is not null && timing.IsPlaying)
            {
                current.Volume = volume;
            }
        }

        public void Stop()
        {
            // Tested before the timer is reset, since afterwards IsPlaying is false and no stop
            // would be counted.
            if (current is not null && timing.IsPlaying)
            {
                current.StoppedAt = clock.Time;
                output.StopCount++;
            }

            timing.Stop();
            current = null;
        }

        /// <summary>
        /// Disposing mid-clip counts as a stop.
        /// </summary>
        public void Dispose() => Stop();
    }
}
