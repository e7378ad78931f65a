using Pagelume.Engine.Platform.Audio;

namespace Pagelume.Engine.Platform.Web;

/// <summary>What a worker hands to the main thread when a request ends.</summary>
internal sealed record WebOutcome(long ResponseCode, byte[] Bytes, string? Error, string? Charset, AudioClip? Clip);
