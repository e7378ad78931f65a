using Pagelume.App.content;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>
/// The card where a reader gets a name and a picture: letter keys on screen (te reo Māori vowels
/// with macrons among them), the six animal pictures, Save and Cancel.
/// </summary>
public sealed class NameEditor : UiBehaviour
{
    /// <summary>Longest name kept.</summary>
    public const int MaxLength = 20;

    public SceneObject? Panel;
    public Text? TitleText;
    public Text? NameText;
    public Button? SaveButton;
    public Dictionary<string, Image> PictureMarks = new(StringComparer.Ordinal);

    private Action<string, string>? saved;

    /// <summary>The name as typed so far.</summary>
    public string Name { get; private set; } = "";

    /// <summary>The picture chosen.</summary>
    public string Picture { get; private set; } = Learners.Pictures[0];

    /// <summary>Whether the card is showing.</summary>
    public bool IsOpen => Panel?.ActiveSelf ?? false;

    /// <summary>Opens the card on <paramref name="name"/> and <paramref name="picture"/>; <paramref name="onSaved"/> gets the name and picture on Save.</summary>
    public void Open(string title, string name, string picture, Action<string, string> onSaved)
    {
        saved = onSaved;
        Name = name.Length > MaxLength ? name[..MaxLength] : name;
        if (TitleText is not null)
        {
            TitleText.Content = title;
        }

        ChoosePicture(picture);
        ShowName();
        Panel?.SetActive(true);
    }

    /// <summary>Adds a letter (or a space) to the name.</summary>
    public void Type(string letter)
    {
        if (Name.Length >= MaxLength || (letter == " " && (Name.Length == 0 || Name.EndsWith(' '))))
        {
            return;
        }

        // The first letter of each word is a capital, as in a name; the rest stay as typed.
        Name += Name.Length == 0 || Name.EndsWith(' ') || Name.EndsWith('-') ? letter.ToUpperInvariant() : letter;
        ShowName();
    }

    /// <summary>Takes back the last letter.</summary>
    public void Erase()
    {
        if (Name.Length > 0)
        {
            Name = Name[..^1];
            ShowName();
        }
    }

    /// <summary>Chooses one of the animal pictures.</summary>
    public void ChoosePicture(string picture)
    {
        Picture = Learners.Pictures.Contains(picture) ? picture : Learners.Pictures[0];
        foreach (var (name, mark) in PictureMarks)
        {
            mark.Enabled = name == Picture;
        }
    }

    /// <summary>Keeps the name and picture (a name is needed) and closes.</summary>
    public void Save()
    {
        var name = Name.Trim();
        if (name.Length == 0)
        {
            return;
        }

        Panel?.SetActive(false);
        var then = saved;
        saved = null;
        then?.Invoke(name, Picture);
    }

    /// <summary>Closes without keeping anything.</summary>
    public void Cancel()
    {
        saved = null;
        Panel?.SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsOpen)
        {
            return;
        }

        if (Stage.Input.IsPressed(Key.Backspace))
        {
            Erase();
        }

        // A keyboard types as well as the keys on the card: letters (any script, macrons included), spaces and hyphens.
        foreach (var ch in Stage.Input.Typed)
        {
            if (char.IsLetter(ch) || ch is ' ' or '-' or '\'')
            {
                Type(ch.ToString());
            }
        }
    }

    private void ShowName()
    {
        if (NameText is not null)
        {
            NameText.Content = Name.Length == 0 ? UiText.Get("learners.typeName") : Name + "|";
            NameText.Color = Name.Length == 0 ? Look.InkSoft : Look.Ink;
        }

        if (SaveButton is not null)
        {
            SaveButton.Interactable = Name.Trim().Length > 0;
        }
    }
}
