/*
 * Builds the learner picker's screen in steps, yielding a rising number up to 1 between them. It
 * makes the widgets first, then adds a LearnerPicker, fills its fields and ties the buttons to its
 * methods. Positions are left to the shape.Layout callback, which sets them for a wide or a tall
 * window and then has the picker place its cards. The caller must run the sequence to its end, as
 * the wiring and the first arranging come last.
 */
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>
/// Builds the learner picker: a header with the way back, the learners' cards in a scrolling grid,
/// and the chosen learner's actions (under the grid in a tall window, beside it in a wide one).
/// </summary>
public static class LearnersSceneLayout
{
    /// <summary>Makes the screen's objects.</summary>
    public static IEnumerable<float> Build(Screen screen)
    {
        var (canvas, root, shape, header, back) = ProgressChrome.Screen(screen, "Learners");
        var title = Ui.Text(root, "txtLearnersTitle", UiText.Get("learners.title"), Look.HeadingSize, Look.Ink, TextAlignment.MiddleLeft);
        title.Wrap = false;
        var hint = Ui.Text(root, "txtLearnersHint", UiText.Get("learners.hint"), Look.SmallSize, Look.InkSoft, TextAlignment.MiddleLeft);
        var note = Ui.Text(root, "txtLearnersNote", "", Look.BodySize, Look.AccentInk, TextAlignment.MiddleCenter);
        yield return 0.3f;

        var list = Ui.ScrollView(root, "LearnerList", vertical: true, handleColor: Look.Accent, barThickness: 10);
        list.Handle!.CornerRadius = 5;
        var content = list.Content!;
        content.Place(new(0, 1), new(1, 1), new(0.5f, 1), System.Numerics.Vector2.Zero, new(0, 300));

        var rename = Ui.Button(root, "btnRenameLearner", UiText.Get("learners.rename"), Look.Header, Look.BodySize, Look.Ink);
        Look.Rounded(rename.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        var remove = Ui.Button(root, "btnRemoveLearner", UiText.Get("learners.remove"), Look.Card, Look.BodySize, Look.Ink);
        Look.Rounded(remove.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        var progress = Ui.Button(root, "btnOpenProgress", UiText.Get("learners.progress"), Look.Idle, Look.BodySize, Look.Ink);
        Look.Rounded(progress.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        yield return 0.6f;

        // The picker builds its cards in OnCreate through Refresh, which returns at once while
        // ListContent is null, so the fields have to be filled before OnCreate runs.
        var picker = root.AddComponent<LearnerPicker>();
        picker.Shape = shape;
        picker.List = list;
        picker.ListContent = content;
        picker.NoteText = note;
        // Name card and gate are attached after the list and buttons, so that they lie over them.
        picker.Editor = NameEditorLayout.Attach(root);
        picker.Gate = AdultGateLayout.Attach(root);
        back.OnClick.AddListener(picker.Back);
        rename.OnClick.AddListener(picker.RenameCurrent);
        remove.OnClick.AddListener(picker.RemoveCurrent);
        progress.OnClick.AddListener(picker.OpenProgress);
        Ui.OnEscape(root, picker.Back);

        shape.Layout = wide =>
        {
            var headerHeight = wide ? 120f : 150f;
            header.RectTransform!.TopStretch(headerHeight);
            back.RectTransform!.Place(new(0, 1), new(0, 1), new(0, 1), new(24, -(headerHeight - 88) / 2), new(220, 88));
            // Starts 32 past the back button (24 + 220 + 32 = 276) and, being 300 narrower than
            // the root, ends 24 short of its right edge.
            title.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(276, -(headerHeight - 88) / 2), new(-300, 88));
            hint.RectTransform!.Place(new(0, 1), new(1, 1), new(0, 1), new(40, -headerHeight - 14), new(-80, 56));
            if (wide)
            {
                // The side insets 40 and 460, and 30 and 30 in the tall layout, are repeated as
                // numbers in LearnerPicker.PlaceCards, which works out the columns from them;
                // change both together.
                list.GetComponent<RectTransform>()!.Stretch(40, headerHeight + 80, 460, 30);
                rename.RectTransform!.Place(new(1, 1), new(1, 1), new(1, 1), new(-40, -headerHeight - 100), new(380, 96));
                remove.RectTransform!.Place(new(1, 1), new(1, 1), new(1, 1), new(-40, -headerHeight - 216), new(380, 96));
                progress.RectTransform!.Place(new(1, 0), new(1, 0), new(1, 0), new(-40, 40), new(380, 110));
                note.RectTransform!.Place(new(1, 1), new(1, 1), new(1, 1), new(-40, -headerHeight - 340), new(380, 160));
            }
            else
            {
                // The 380 kept free below holds, from the bottom, progress at 50 to 160, rename
                // and remove at 180 to 276, and the note at 310 to 370.
                list.GetComponent<RectTransform>()!.Stretch(30, headerHeight + 80, 30, 380);
                note.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 310), new(-60, 60));
                // Each button takes half the width less 45: this one ends 15 before the middle and
                // the next starts 15 after it.
                rename.RectTransform!.Place(new(0, 0), new(0.5f, 0), new(0, 0), new(30, 180), new(-45, 96));
                remove.RectTransform!.Place(new(0.5f, 0), new(1, 0), new(0, 0), new(15, 180), new(-45, 96));
                progress.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 50), new(-60, 110));
            }

            // Does nothing while there are no cards yet; Refresh places them itself once it has
            // built them.
            picker.PlaceCards();
        };
        shape.Arrange(force: true);
        yield return 1f;
    }
}
