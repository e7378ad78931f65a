using System.Globalization;
using Pagelume.App.screens.common;
using Pagelume.Engine.Core;
using Pagelume.Engine.Platform;
using Pagelume.Engine.UI;

namespace Pagelume.App.screens.progress;

/// <summary>
/// The grown-ups' gate: a sum answered on a number pad (or the number keys). A wrong answer gives a
/// new sum; the gate opens only on the right one. It keeps small fingers out, it is no lock.
/// </summary>
public sealed class AdultGate : UiBehaviour
{
    public SceneObject? Panel;
    public Text? TitleText;
    public Text? QuestionText;
    public Text? AnswerText;
    public Text? NoteText;

    private readonly Random random = new();
    private Action? passed;
    private Action? cancelled;
    private int answer;
    private string typed = "";

    /// <summary>Whether the gate is showing.</summary>
    public bool IsOpen => Panel?.ActiveSelf ?? false;

    /// <summary>
    /// Shows the gate with a new sum under <paramref name="what"/> (what it guards; null for the plain
    /// title); <paramref name="onPassed"/> runs on the right answer, <paramref name="onCancelled"/> on Cancel or Esc.
    /// </summary>
    public void Ask(string? what, Action onPassed, Action? onCancelled = null)
    {
        if (TitleText is not null)
        {
            TitleText.Content = what ?? UiText.Get("gate.title");
        }

        passed = onPassed;
        cancelled = onCancelled;
        if (NoteText is not null)
        {
            NoteText.Content = "";
        }

        NewSum();
        Panel?.SetActive(true);
    }

    /// <summary>Types a digit of the answer; the answer is checked when it has as many digits as the sum's.</summary>
    public void Type(int digit)
    {
        if (!IsOpen || digit is < 0 or > 9)
        {
            return;
        }

        typed += digit.ToString(CultureInfo.InvariantCulture);
        ShowTyped();
        var expected = answer.ToString(CultureInfo.InvariantCulture);
        if (typed.Length < expected.Length)
        {
            return;
        }

        if (typed == expected)
        {
            Panel?.SetActive(false);
            var then = passed;
            passed = null;
            cancelled = null;
            then?.Invoke();
            return;
        }

        if (NoteText is not null)
        {
            NoteText.Content = UiText.Get("gate.wrong");
        }

        NewSum();
    }

    /// <summary>Takes back the last digit typed.</summary>
    public void Erase()
    {
        if (typed.Length > 0)
        {
            typed = typed[..^1];
            ShowTyped();
        }
    }

    /// <summary>Closes the gate without opening.</summary>
    public void Cancel()
    {
        if (!IsOpen)
        {
            return;
        }

        Panel?.SetActive(false);
        var then = cancelled;
        passed = null;
        cancelled = null;
        then?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (!IsOpen)
        {
            return;
        }

        var input = Stage.Input;
        for (var k = 0; k <= 9; k++)
        {
            if (input.IsPressed(Key.D0 + k))
            {
                Type(k);
                return;
            }
        }

        if (input.IsPressed(Key.Backspace))
        {
            Erase();
        }
    }

    private void NewSum()
    {
        var a = random.Next(3, 10);
        var b = random.Next(3, 10);
        answer = a + b;
        typed = "";
        ShowTyped();
        if (QuestionText is not null)
        {
            QuestionText.Content = UiText.Format("gate.question",
                ("a", a.ToString(CultureInfo.InvariantCulture)), ("b", b.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private void ShowTyped()
    {
        if (AnswerText is not null)
        {
            AnswerText.Content = typed.Length == 0 ? "?" : typed;
        }
    }
}
