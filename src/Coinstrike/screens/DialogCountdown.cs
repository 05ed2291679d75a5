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

    protected abstract void OnCountdownEnd();
}
