namespace Pagelume.Engine.Platform.Web;

/// <summary>What a request makes of the bytes it receives.</summary>
internal enum WebRequestKind
{
    Bytes,
    AudioClip,
}
