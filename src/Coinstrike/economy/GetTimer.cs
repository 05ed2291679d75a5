using Coinstrike.Platform;

namespace Coinstrike.Economy;

/// <summary>Shows one named timer's remaining time in a label.</summary>
public sealed class GetTimer : Component
{
    public string timerName = "";
    public Label? timerText;

    protected internal override void OnGUI()
    {
        if (timerText == null) return;
        timerText.text = TimerManager.instance?.GetTimeInStringOfCurrentTimer(timerName) ?? "";
    }
}
