/*
 * Holds a button for a given time and checks whether that counts as a click or a long press.
 */
using System.Numerics;
using Pagelume.Engine.UI;

namespace Pagelume.Engine.Tests.UI;

public sealed class LongPressTests
{
    [Theory]
    [InlineData(0.2, true, "click")]
    [InlineData(1.0, true, "long")]
    [InlineData(1.0, false, "click")]
    public void A_hold_is_a_long_press_only_on_a_button_that_listens_for_one(double seconds, bool listens, string expected)
    {
        var log = new List<string>();
        using var ui = new UiHost(s =>
        {
            var canvas = Ui.Canvas(s).SceneObject;
            var b = Ui.Button(canvas, "Word", "word");
            b.RectTransform!.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
            b.OnClick.AddListener(() => log.Add("click"));
            // Without this listener even a long hold has to end as a plain click.
            if (listens)
            {
                b.OnLongPress.AddListener(() => log.Add("long"));
            }
        });

        ui.Host.Hold(ui.Host.Find("Word"), seconds);

        // Comparing the whole log also proves that a long press does not send a click as well.
        Assert.Equal(expected, string.Join(",", log));
    }
}
