using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Ads;

/// <summary>
/// What the desktop's house ads promote: the game's own features and one game of the same maker,
/// in turn, in the player's language.
/// </summary>
public static class HouseAds
{
    public sealed record Entry(string id, string icon, string titleKey, string lineKey, string buttonKey, Color accent);

    public static readonly Entry[] Entries =
    [
        new("spells", "ui/magic-wand", "house_ad_spells_title", "house_ad_spells_line", "house_ad_play", new Color(0.45f, 0.3f, 0.85f)),
        new("heroes", "ui/crossed-swords", "house_ad_heroes_title", "house_ad_heroes_line", "house_ad_play", new Color(0.9f, 0.45f, 0.15f)),
        new("worlds", "ui/world-map", "house_ad_worlds_title", "house_ad_worlds_line", "house_ad_play", new Color(0.15f, 0.6f, 0.45f)),
        new("offline", "money/money-bag", "house_ad_offline_title", "house_ad_offline_line", "house_ad_play", new Color(0.85f, 0.65f, 0.1f)),
        new("gem_diggers", "money/gem-stone", "house_ad_promo_name", "house_ad_promo_line", "house_ad_store", new Color(0.2f, 0.5f, 0.9f)),
    ];

    public const string BadgeKey = "house_ad_badge", RewardNoteKey = "house_ad_reward_note", RewardDoneKey = "house_ad_reward_done";

    /// <summary>A rewarded ad that pays nothing (the automatic one) says so, before and after.</summary>
    public const string FreeNoteKey = "house_ad_free_note", FreeDoneKey = "house_ad_free_done";

    /// <summary>The gifts a rewarded ad can pay, each named on its card once watched (key <c>house_ad_gift_</c> + name).</summary>
    public static readonly string[] Gifts = ["magic_0", "magic_1", "magic_2", "double", "win_double"];

    public static string GiftKey(string gift) => "house_ad_gift_" + gift;

    /// <summary>The gift of the rewarded ad shown next, or null when it pays nothing.</summary>
    public static string? Gift;

    private static int next;

    internal static void Reset()
    {
        next = 0;
        Gift = null;
    }

    // Per promoted thing: the card of a video paying nothing (also the interstitial's), then one per gift.
    private static readonly int Kinds = 1 + Gifts.Length;

    // The cards of the language now chosen, made once: an ad a minute makes no card.
    private static readonly HouseAdCard[] made = new HouseAdCard[Entries.Length * Kinds];
    private static LocalisationManager.Language? madeIn;
    private static object? madeFrom;

    /// <summary>The next card in turn, its texts in the language now chosen, saying what the ad pays.</summary>
    public static HouseAdCard? Next(AdKind kind)
    {
        int reward = kind == AdKind.Rewarded && Gift != null ? Array.IndexOf(Gifts, Gift) + 1 : 0;
        // A gift this table does not name still says that something was earned.
        var card = reward == 0 && kind == AdKind.Rewarded && Gift != null
            ? Generic(next)
            : All()[next * Kinds + reward];
        next = (next + 1) % Entries.Length;
        return card;
    }

    private static readonly HouseAdCard?[] generic = new HouseAdCard?[Entries.Length];

    private static HouseAdCard Generic(int entry)
    {
        All();
        return generic[entry] ??= Card(Entries[entry], RewardNote, RewardDone);
    }

    /// <summary>Every card, in turn order, in the language now chosen.</summary>
    public static IReadOnlyList<HouseAdCard> All()
    {
        if (madeIn != LocalisationManager.CurLang || madeFrom != LocalisationManager.itemData)
        {
            for (int i = 0; i < Entries.Length; i++)
            {
                made[i * Kinds] = Card(Entries[i], LocalisationManager.GetValue(FreeNoteKey), LocalisationManager.GetValue(FreeDoneKey));
                for (int g = 0; g < Gifts.Length; g++)
                    made[i * Kinds + 1 + g] = Card(Entries[i], RewardNote, LocalisationManager.GetValue(GiftKey(Gifts[g])));
                generic[i] = null;
            }
            madeIn = LocalisationManager.CurLang;
            madeFrom = LocalisationManager.itemData;
        }
        return made;
    }

    public static HouseAdCard Card(Entry e) => Card(e, RewardNote, RewardDone);

    private static HouseAdCard Card(Entry e, string note, string done) =>
        new(e.id, new Sprite(e.icon), LocalisationManager.GetValue(e.titleKey), LocalisationManager.GetValue(e.lineKey),
            LocalisationManager.GetValue(e.buttonKey), e.accent, Badge, note, done);

    /// <summary>The small texts of the overlay around the card.</summary>
    public static string Badge => LocalisationManager.GetValue(BadgeKey);
    public static string RewardNote => LocalisationManager.GetValue(RewardNoteKey);
    public static string RewardDone => LocalisationManager.GetValue(RewardDoneKey);
}
