using System.Globalization;
using Coinstrike.Ads;
using Coinstrike.Audio;
using Coinstrike.Battle;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The new-level dialog: stops the game clock and offers a hundred enemies' coins, paid twice over
/// through a rewarded ad; OK goes on without them. It pays once per opening and always closes
/// through <see cref="AdsNext"/>, which gives the clock back.
/// </summary>
public sealed class NewLevelMenu : Component
{
    /// <summary>The gift an interstitial of this dialog grants: it only lets the dialog go on.</summary>
    public const string NextGift = "next";

    public Label? rank;
    public Label? count;
    public Label? money;
    public Image? rankIcon;
    public int second;
    public GameObject? ads;
    public GameObject? noads;

    // Taken (or being taken) in this opening: a second press, in the same frame or later, pays nothing.
    private bool settled;

    public bool IsOpen => gameObject.activeSelf && !settled;

    protected internal override void OnEnable()
    {
        settled = false;
        engine.Time.Hold(this);
        var roster = Heroes.instance!;
        Tools.ShowCount(rank, roster.AdsLevel + 1);
        second = 5;
        SoundManager.PlaySfx("win", 1f, "sound", false, 1);
        var world = Universe.instance;
        var manager = GameManager.instance;
        if (manager != null && world != null) manager.moneyToAddLevel = 100 * world.GetEnemyMoney(world.isBoss);
        Tools.ShowCoins(money, "", manager?.moneyToAddLevel ?? 0, "");
        // The ad choice is always offered: the gift comes whether or not an ad is ready.
        AdsManager.instance?.IsRewardedVideoReady();
        ads?.SetActive(true);
        noads?.SetActive(false);
    }

    protected internal override void OnDisable() => engine.Time.Release(this);

    /// <summary>Doubles the reward through the rewarded ad; its gift pays and lets the dialog go on.</summary>
    public void BT_Grab()
    {
        if (!IsOpen) return;
        settled = true;
        SoundManager.Click();
        AdsManager.instance?.ShowRewardedVideo("win_double");
        // The gift pays once the ad was watched (at once when none loaded); the dialog does not stay up holding the clock.
        if (gameObject.activeSelf) AdsNext();
    }

    /// <summary>
    /// Goes on without the reward: the interstitial, after which the dialog closes. The reward comes
    /// only by the rewarded ad.
    /// </summary>
    public void BT_OK()
    {
        if (!IsOpen) return;
        settled = true;
        SoundManager.Click();
        // Not the last gift asked for: that would pay a doubled reward again or cast a spell for nothing.
        AdsManager.instance?.ShowInterstitial(AdsManager.StateAfterAd.Next, NextGift);
        if (gameObject.activeSelf) AdsNext();
    }

    public void AdsNext()
    {
        if (!gameObject.activeSelf) return;
        settled = true;
        engine.Time.Release(this);
        gameObject.SetActive(false);
    }
}
