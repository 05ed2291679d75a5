using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The countdown of a result dialog: one step per real second, closing at 0.</summary>
public abstract class DialogCountdown : Component
{
    public int second;

    private static readonly WaitForSecondsRealtime OneSecond = new(1f);
    // One routine for every opening of the dialog, made with it rather than at its first opening.
    private readonly RoutineSlot count;

    protected DialogCountdown() => count = new RoutineSlot(Count);

    protected void StartCountdown(int seconds)
    {
        second = seconds;
        count.Start(this);
    }

    private object? Count(bool start)
    {
        if (start) return OneSecond;
        second -= 1;
        OnStep();
        if (second <= 0)
        {
            OnCountdownEnd();
            return RoutineSlot.End;
        }
        return OneSecond;
    }

    protected virtual void OnStep() { }

    /// <summary>
    /// A text of the table with its counts put in place of "{0}" and "{1}", written into the label
    /// without a string: the dialogs count every second.
    /// </summary>
    public static void ShowCounted(Label? label, string key, int first, int second = 0)
    {
        if (label == null) return;
        var form = Localisation.LocalisationManager.GetValue(key).AsSpan();
        var text = new TextBuffer(stackalloc char[256]);
        while (form.Length > 0)
        {
            int at = form.IndexOf('{');
            if (at < 0 || at + 2 >= form.Length || form[at + 2] != '}' || (form[at + 1] != '0' && form[at + 1] != '1'))
            {
                int upTo = at < 0 ? form.Length : at + 1;
                text.Add(form[..upTo]);
                form = form[upTo..];
                continue;
            }
            text.Add(form[..at]);
            text.Add(form[at + 1] == '0' ? first : second);
            form = form[(at + 3)..];
        }
        label.SetText(text.Text);
    }

    protected abstract void OnCountdownEnd();
}
