namespace Pagelume.Engine.Platform.Images;

/// <summary>Picture file formats the app reads.</summary>
public enum PictureFormat
{
    /// <summary>Neither PNG nor JPEG.</summary>
    Unknown,

    /// <summary>PNG.</summary>
    Png,

    /// <summary>JPEG (JFIF or EXIF).</summary>
    Jpeg,
}
