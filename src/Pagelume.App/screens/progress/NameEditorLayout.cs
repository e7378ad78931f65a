/*
 * Builds the name card once and wires it to a NameEditor, which then holds all the state. Attach
 * makes the dimmed panel, puts the editor on it, and adds the title, the name box, the picture
 * buttons with their marks, the letter keys, Cancel and Save. The texts start empty and the card
 * hidden, because NameEditor.Open fills them in and shows the panel. Positions are fixed numbers
 * measured from the card's top or bottom edge, so a change to one band has to leave room for the
 * next.
 */
using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>Builds the name card over a canvas: the name, the six pictures, letter keys, Cancel and Save.</summary>
public static class NameEditorLayout
{
    /// <summary>Size of the card: it fits the short side of both arrangements.</summary>
    public static readonly Vector2 CardSize = new(800, 800);

    /// <summary>The letter keys, row by row: the English alphabet, a hyphen, and the vowels with macrons.</summary>
    public static readonly string[][] Rows =
    [
        ["a", "b", "c", "d", "e", "f", "g", "h", "i"],
        ["j", "k", "l", "m", "n", "o", "p", "q", "r"],
        ["s", "t", "u", "v", "w", "x", "y", "z", "-"],
        ["ā", "ē", "ī", "ō", "ū"],
    ];

    /// <summary>
    /// Nine keys and eight gaps take 9 × 80 + 8 × 4 = 752 of the card's 800, so a key wider than 85
    /// would push the long rows over the edge.
    /// </summary>
    private const float Key = 80;
    private const float Gap = 4;

    /// <summary>Adds the card as the canvas's top-most child, hidden, and returns its behaviour.</summary>
    public static NameEditor Attach(SceneObject canvas)
    {
        var (panel, c) = DimmedCard.Build(canvas, "NameEditor", "NameCard", CardSize);
        var editor = panel.AddComponent<NameEditor>();
        // Open, Save and Cancel show and hide the card through this reference, and IsOpen reads
        // it.
        editor.Panel = panel;

        editor.TitleText = Ui.Text(c, "txtEditorTitle", "", Look.BodySize, Look.InkSoft, TextAlignment.MiddleCenter);
        editor.TitleText.RectTransform!.TopStretch(56, 20);
        var box = Look.Rounded(Ui.Image(c, "NameBox", Look.Band), Look.ButtonRadius);
        box.RaycastTarget = false;
        box.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -84), new(-48, 84));
        editor.NameText = Ui.Text(box.SceneObject, "txtEditorName", "", Look.HeadingSize, Look.Ink, TextAlignment.MiddleCenter);
        editor.NameText.Wrap = false;
        editor.NameText.RectTransform!.Stretch(16, 0, 16, 0);

        const float Pic = 104;
        const float PicGap = 12;
        var pictures = Learners.Pictures;
        // Six pictures take 6 × 104 + 5 × 12 = 684, so their centres run from -290 to 290 in steps
        // of 116, evenly about the middle of the card.
        var rowWidth = (pictures.Length * Pic) + ((pictures.Length - 1) * PicGap);
        for (var i = 0; i < pictures.Length; i++)
        {
            var name = pictures[i];
            var x = -(rowWidth / 2) + (Pic / 2) + (i * (Pic + PicGap));
            // The mark is 8 larger than the button on every side (104 against 88, starting 8
            // higher), so it shows as a ring around the chosen picture.
            var mark = Look.Rounded(Ui.Image(c, "markPicture_" + name, Look.SelectedAtBuild), Pic / 2);
            mark.RaycastTarget = false;
            mark.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(x, -184), new(Pic, Pic));
            var pick = Ui.Button(c, "btnPicture_" + name, null, Color32.White, 10, null);
            pick.Graphic!.Picture = LearnerEmblems.Of(name);
            pick.Graphic.PreserveAspect = true;
            pick.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(x, -192), new(Pic - 16, Pic - 16));
            // The name is declared inside the loop, so this handler keeps its own picture;
            // capturing i instead would leave every handler with its final value.
            pick.OnClick.AddListener(() => editor.ChoosePicture(name));
            // ChoosePicture goes through this dictionary and enables the mark whose key equals the
            // choice, so the key must be the same string the button passes.
            editor.PictureMarks[name] = mark;
        }

        for (var r = 0; r < Rows.Length; r++)
        {
            // Works on a copy, so the space and erase keys added to the last row do not end up in
            // the shared Rows.
            var keys = Rows[r].ToList();
            if (r == Rows.Length - 1)
            {
                keys.Add(" ");
                keys.Add("\u232B");
            }

            // The space key covers two keys and the gap between them, 164. The last row is then 6
            // × 80 + 164 + 6 × 4 = 668 wide and starts at -334.
            var widths = keys.Select(k => k == " " ? (Key * 2) + Gap : Key).ToList();
            var x = -((widths.Sum() + ((keys.Count - 1) * Gap)) / 2);
            for (var k = 0; k < keys.Count; k++)
            {
                var letter = keys[k];
                var name = letter == " " ? "key_space" : letter == "\u232B" ? "key_erase" : "key_" + letter;
                var label = letter == " " ? "\u2423" : letter;
                var key = Ui.Button(c, name, label, letter == "\u232B" ? Look.Band : Look.Header, Look.BodySize + 4, Look.Ink);
                Look.Rounded(key.Graphic!, 14);
                // Rows are 90 apart and keys 84 high, which leaves 6 between rows; the fourth row
                // ends 660 down, 28 above Cancel and Save.
                key.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0, 1), new(x, -306 - (r * (Key + 10))), new(widths[k], Key + 4));
                x += widths[k] + Gap;
                // The erase sign has to be kept away from Type, which would append it to the name
                // like a letter.
                if (letter == "\u232B")
                {
                    key.OnClick.AddListener(editor.Erase);
                }
                else
                {
                    key.OnClick.AddListener(() => editor.Type(letter));
                }
            }
        }

        var cancel = Ui.Button(c, "btnEditorCancel", UiText.Get("gate.cancel"), Look.Card, Look.BodySize, Look.AccentInk);
        Look.Rounded(cancel.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        cancel.RectTransform!.Place(new(0, 0), new(0, 0), new(0, 0), new(40, 22), new(300, 90));
        cancel.OnClick.AddListener(editor.Cancel);
        var save = Ui.Button(c, "btnEditorSave", UiText.Get("learners.save"), Look.Accent, Look.BodySize, Look.Ink);
        Look.Rounded(save.Graphic!, Look.ButtonRadius, Look.ButtonShadow);
        save.RectTransform!.Place(new(1, 0), new(1, 0), new(1, 0), new(-40, 22), new(300, 90));
        save.OnClick.AddListener(editor.Save);
        // ShowName turns this button off while the trimmed name is empty.
        editor.SaveButton = save;
        Ui.OnEscape(panel, editor.Cancel);
        panel.SetActive(false);
        return editor;
    }
}
