using System.Collections;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The countdown of a result dialog: one step per real second, closing at 0.</summary>
public abstract class DialogCountdown : Component
{
    public int second;

    protected void StartCountdown(int seconds)
    {
        second = seconds;
        StartCoroutine(Count());
    }

    private IEnumerator Count()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            second -= 1;
            OnStep();
            if (second <= 0)
            {
                OnCountdownEnd();
                yield break;
            }
        }
    }

    protected virtual void OnStep() { }

    protected abstract void OnCountdownEnd();
}
