/*
 * Checks which colour FrameAudit takes as the backdrop of a label when the label sits on a
 * rounded, shadowed face above a black panel. One frame is stepped, its commands are audited, and
 * the reported backdrop and contrast ratio are compared with fixed values.
 */
using System.Numerics;
using Pagelume.Engine.Core;
using Pagelume.Engine.Rendering;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class FrameAuditTests
{
    [Theory]
    [InlineData(255, 255, 255, 1.98)] // white on the light interface colour: the old shelf labels
    [InlineData(52, 34, 42, 7.54)]
    public void A_text_is_measured_against_the_face_drawn_behind_it_not_the_ground(byte r, byte g, byte b, double ratio)
    {
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            Ui.Panel(canvas, "Ground", Color32.Black);
            var face = Ui.Image(canvas, "Face", new Color32(202, 180, 170));
            face.CornerRadius = 20;
            face.Shadow = new SoftShadow(new Vector2(0, 4), 10, new Color32(0, 0, 0, 80));
            face.RectTransform!.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 200));
            Ui.Text(face.SceneObject, "Label", "Select Book", 60, new Color32(r, g, b), TextAlignment.MiddleCenter).RectTransform!.Stretch();
        });
        ui.Host.Step();

        var label = Assert.Single(FrameAudit.Texts(ui.Frame));
        Assert.Equal(new Color32(202, 180, 170), label.Backdrop);
        Assert.Equal(ratio, label.Ratio, 2);
        // Proves that the shadow and round corners were really drawn, so the audit found the face
        // in spite of both. White against the black ground would have given 21, not 1.98.
        Assert.Single(ui.Frame.Commands.OfType<ShadowCommand>());
        Assert.True(ui.Frame.Of("Face").OfType<RectCommand>().Single().Radius > 0);
    }
}
