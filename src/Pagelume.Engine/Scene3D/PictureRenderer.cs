using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;

namespace Pagelume.Engine.Scene3D;

/// <summary>
/// A picture drawn as a flat quad in its object's local XY plane, centred on the object. The plane is
/// laid out like an image (x to the right, y downwards), so under a tracked page's object it sits
/// upright on the page, facing a camera that looks along +z.
/// </summary>
public sealed class PictureRenderer : Renderer
{
    /// <summary>The picture; a white quad (tinted) when null.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Colour the picture is multiplied with.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>
    /// The quad's corners in world space: top left, top right, bottom right, bottom left, which carry
    /// the picture's texture coordinates (0, 0), (1, 0), (1, 1), (0, 1) (rows top to bottom).
    /// </summary>
    public Vector3[] WorldCorners()
    {
        var m = Transform.WorldMatrix;
        var hx = Size.X * 0.5f;
        var hy = Size.Y * 0.5f;
        return
        [
            Vector3.Transform(new Vector3(-hx, -hy, 0), m),
            Vector3.Transform(new Vector3(hx, -hy, 0), m),
            Vector3.Transform(new Vector3(hx, hy, 0), m),
            Vector3.Transform(new Vector3(-hx, hy, 0), m),
        ];
    }
}
