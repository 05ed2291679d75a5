using Coinstrike.Ads;
using Coinstrike.Battle;
using Coinstrike.Platform;
using Coinstrike.Screens;

namespace Coinstrike.Content;

/// <summary>The ad flow as the editor sets it up: the gift table bound to the game manager's handlers.</summary>
public static class AdsContent
{
    public static AdsManager Build(Engine engine, GameManager manager, GameMenu hud)
    {
        var newLevel = hud.newLevelMenu?.GetComponent<NewLevelMenu>();
        manager.returnMenu = hud.returnMenu?.GetComponent<ReturnMenu>();
        manager.newLevelMenu = newLevel;
        var ads = new GameObject(engine, "AdsManager");
        var keys = hud.GetComponent<KeyboardPlay>();
        ads.AddComponent(new AdsMain { covered = keys == null ? null : keys.AnyLayerOpen });
        return ads.AddComponent(new AdsManager { rewardedItem = Gifts(manager, newLevel) });
    }

    /// <summary>The five gifts in order (the first is also the fallback), then the new-level dialog's way on.</summary>
    public static AdsGiftMap.AdsGiftEntry[] Gifts(GameManager manager, NewLevelMenu? newLevel)
    {
        var table = new[]
        {
            Entry("magic_0", manager.Ads_Gift_Magic_0),
            Entry("magic_1", manager.Ads_Gift_Magic_1),
            Entry("magic_2", manager.Ads_Gift_Magic_2),
            Entry("double", manager.Ads_Gift_Double),
            Entry("win_double", manager.Ads_Gift_Win_Double),
            Entry(NewLevelMenu.NextGift, newLevel == null ? null : newLevel.AdsNext),
        };
        return table;
    }

    private static AdsGiftMap.AdsGiftEntry Entry(string name, Action? handler)
    {
        var e = new AdsGiftMap.AdsGiftEntry { Name = name };
        if (handler != null) e.giftEvent.Add(handler);
        return e;
    }
}
