using System.Numerics;
using Pagelume.App.content;
using Pagelume.App.progress;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>
/// "Who is reading?": a card for each learner of this device (picture and name), a card to add one,
/// and for the chosen learner Rename and Remove (the latter behind the grown-ups' gate), and the way
/// to the progress screen. A tap on a card makes that learner the current one.
/// </summary>
public sealed class LearnerPicker : UiBehaviour
{
    /// <summary>Name of the learner card of id N: this prefix and N.</summary>
    public const string CardPrefix = "learner_";

    public const float CardWidth = 220;
    public const float CardHeight = 250;
    public const float CardGap = 24;

    public WindowShape? Shape;
    public ScrollView? List;
    public RectTransform? ListContent;
    public NameEditor? Editor;
    public AdultGate? Gate;
    public Text? NoteText;

    private SceneObject? cards;

    /// <summary>The learner whose card is lit.</summary>
    public Learner? Current { get; private set; }

    /// <inheritdoc />
    protected override void OnCreate() => Refresh();

    /// <summary>Builds the cards again from the store.</summary>
    public void Refresh()
    {
        if (ListContent is null)
        {
            return;
        }

        List<Learner> all;
        using (var store = Learners.Open())
        {
            Current = Learners.Current(Services.Settings, store);
            all = store.Learners();
        }

        if (cards is not null)
        {
            SceneObject.Destroy(cards);
        }

        cards = Ui.Node("LearnerCards", ListContent.SceneObject).Stretch().SceneObject;
        foreach (var learner in all)
        {
            BuildCard(cards, learner, learner.Id == Current.Id);
        }

        var add = Ui.Button(cards, "btnAddLearner", null, Look.Band);
        Look.Rounded(add.Graphic!, Look.CardRadius);
        var plus = Ui.Text(add.SceneObject, "txtAddPlus", "+", 120, Look.Ink, TextAlignment.MiddleCenter);
        plus.RaycastTarget = false;
        plus.RectTransform!.Place(new(0, 1), new(1, 1), new(0.5f, 1), new(0, -20), new(0, 150));
        var label = Ui.Text(add.SceneObject, "txtAddLearner", UiText.Get("learners.add"), Look.SmallSize, Look.Ink, TextAlignment.MiddleCenter);
        label.RaycastTarget = false;
        label.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 14), new(-16, 70));
        add.OnClick.AddListener(Add);
        PlaceCards();
    }

    /// <summary>Makes the learner of <paramref name="id"/> the current one.</summary>
    public void Choose(int id)
    {
        using (var store = Learners.Open())
        {
            if (store.Find(id) is { } learner)
            {
                Learners.Choose(Services.Settings, learner);
                Say(UiText.Format("learners.hello", ("name", learner.Name)));
            }
        }

        Refresh();
    }

    /// <summary>Opens the name card for a new learner.</summary>
    public void Add()
    {
        var used = new HashSet<string>(StringComparer.Ordinal);
        using (var store = Learners.Open())
        {
            used.UnionWith(store.Learners().Select(l => l.Picture));
        }

        var picture = Learners.Pictures.FirstOrDefault(p => !used.Contains(p)) ?? Learners.Pictures[0];
        Editor?.Open(UiText.Get("learners.newTitle"), "", picture, (name, pic) =>
        {
            using (var store = Learners.Open())
            {
                Learners.Choose(Services.Settings, store.AddLearner(name, pic));
            }

            Say(UiText.Format("learners.hello", ("name", name)));
            Refresh();
        });
    }

    /// <summary>Opens the name card on the current learner.</summary>
    public void RenameCurrent()
    {
        if (Current is not { } learner)
        {
            return;
        }

        Editor?.Open(UiText.Get("learners.renameTitle"), learner.Name, learner.Picture, (name, pic) =>
        {
            using (var store = Learners.Open())
            {
                store.UpdateLearner(learner.Id, name, pic);
            }

            Refresh();
        });
    }

    /// <summary>Removes the current learner and what was recorded of them, once a grown-up answers the gate.</summary>
    public void RemoveCurrent()
    {
        if (Current is not { } learner)
        {
            return;
        }

        Gate?.Ask(UiText.Format("learners.removeAsk", ("name", learner.Name)), () =>
        {
            using (var store = Learners.Open())
            {
                store.RemoveLearner(learner.Id);
                if (Services.Settings.GetInt(Learners.CurrentKey) == learner.Id)
                {
                    Services.Settings.SetInt(Learners.CurrentKey, 0);
                }
            }

            Say(UiText.Format("learners.removed", ("name", learner.Name)));
            Refresh();
        });
    }

    /// <summary>Opens the grown-ups' progress screen (it asks its own gate).</summary>
    public void OpenProgress() => Stage.LoadScreen(pagelumeConstants.SCENE_PROGRESS);

    /// <summary>Back to the shelf.</summary>
    public void Back()
    {
        if (Editor?.IsOpen == true)
        {
            Editor.Cancel();
            return;
        }

        Stage.LoadScreen(pagelumeConstants.SCENE_ABOUT);
    }

    /// <summary>Lays the cards out in as many columns as the list is wide.</summary>
    public void PlaceCards()
    {
        if (cards is null || ListContent is null || Shape?.Canvas is not { } canvas)
        {
            return;
        }

        var wide = Look.IsLandscape(canvas.WindowSize);
        var width = wide ? Look.Landscape.X - 40 - 460 : Look.Portrait.X - 60;
        var columns = Math.Max(1, (int)((width + CardGap) / (CardWidth + CardGap)));
        var used = (columns * (CardWidth + CardGap)) - CardGap;
        var left = Math.Max(0, (width - used) / 2);
        var live = cards.Children.Where(c => !c.IsDestroyPending && !c.IsDestroyed).ToList();
        for (var i = 0; i < live.Count; i++)
        {
            live[i].GetComponent<RectTransform>()!.TopLeft(
                new Vector2(left + ((i % columns) * (CardWidth + CardGap)), -12 - ((i / columns) * (CardHeight + CardGap))),
                new Vector2(CardWidth, CardHeight));
        }

        var rows = (live.Count + columns - 1) / columns;
        ListContent.SizeDelta = new Vector2(0, 24 + (rows * (CardHeight + CardGap)));
    }

    private void BuildCard(SceneObject parent, Learner learner, bool current)
    {
        var card = Ui.Button(parent, CardPrefix + learner.Id, null, current ? Look.Selected : Look.Card);
        Look.Rounded(card.Graphic!, Look.CardRadius, current ? new SoftShadow(Vector2.Zero, 14, new Color32(255, 190, 40, 200)) : Look.ButtonShadow);
        var emblem = Ui.Image(card.SceneObject, "imgLearner", Color32.White, LearnerEmblems.Of(learner.Picture));
        emblem.RaycastTarget = false;
        emblem.PreserveAspect = true;
        emblem.RectTransform!.Place(new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -18), new(150, 150));
        var name = Ui.Text(card.SceneObject, "txtLearnerName", learner.Name, Look.SmallSize, Look.Ink, TextAlignment.MiddleCenter);
        name.RaycastTarget = false;
        name.LineSpacing = 0.95f;
        name.RectTransform!.Place(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 6), new(-16, 76));

        var id = learner.Id;
        card.OnClick.AddListener(() => Choose(id));
    }

    private void Say(string text)
    {
        if (NoteText is not null)
        {
            NoteText.Content = text;
        }
    }
}
