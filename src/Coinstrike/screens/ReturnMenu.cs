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

    protected internal override void OnEnable()
    {
        settled = false;
        if (money != null) money.text = Tools.ConvertCoins(GameManager.instance?.moneyToAdd ?? 0);
    }

    protected internal override void LateUpdate()
    {
        if (ads != null) ads.interactable = AdsManager.instance?.IsRewardedVideoReady() ?? false;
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
