using Coinstrike.Ads;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>The return dialog: what the heroes earned while the player was away, collected or doubled by an ad.</summary>
public sealed class ReturnMenu : Component
{
    public Label? money;
    public double m;
    public Button? ads;

    // Paid (or being paid) in this opening: a second press pays nothing.
    private bool settled;

    // The sum the label shows; Collect and Double pay the sum the game manager holds, so the two
    // are kept the same whenever that one changes while the dialog is up.
    private double shownSum = double.NaN;

    protected internal override void OnEnable()
    {
        settled = false;
        shownSum = double.NaN;
        ShowSum();
    }

    /// <summary>Shows the sum on offer now (a new offer may come while the dialog is up).</summary>
    public void ShowSum()
    {
        double sum = GameManager.instance?.moneyToAdd ?? 0;
        if (sum.Equals(shownSum)) return;
        shownSum = sum;
        string text = Tools.ConvertCoins(sum);
        if (money != null) money.text = text;
        // Says in the log what the player reads, beside what the buttons then pay (the save's money).
        Log.Info("Return dialog: offers " + text + " (" + sum.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " coins)");
    }

    protected internal override void LateUpdate()
    {
        if (ads != null) ads.interactable = AdsManager.instance?.IsRewardedVideoReady() ?? false;
        ShowSum();
    }

    public void BT_Collect()
    {
        if (!gameObject.activeSelf || settled) return;
        settled = true;
        gameObject.SetActive(false);
        var roster = Heroes.instance;
        if (roster == null) return;
        double paid = GameManager.instance?.moneyToAdd ?? 0;
        roster.Money += paid;
        Statistics.OfflineCollected(paid);
        GameMenu.instance?.gameObject.SendMessage("UpdateMoneyCount");
    }

    /// <summary>The rewarded ad; its gift pays twice the sum and closes the dialog.</summary>
    public void BT_Double()
    {
        if (!gameObject.activeSelf || settled) return;
        settled = true;
        AdsManager.instance?.ShowRewardedVideo("double");
        // The gift pays once the ad was watched (at once when none loaded); the dialog does not stay up waiting for it.
        if (gameObject.activeSelf) gameObject.SetActive(false);
    }
}
