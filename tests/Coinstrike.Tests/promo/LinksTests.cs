/*
 * Covers the links in the settings dialog and the local card that promotes other games, from the
 * press of a button to the address that would be opened. No browser starts: the harness holds a
 * SafeUrlOpener, which applies the address policy, around a recorder that the tests read through
 * Opened. LinksManager is reached through its static instance, and the first manager created stays
 * in charge. The card tests either build a bare CrossPromo with Card and Show, or play to the win
 * menu in the full game. Position and time come from stored preferences and a manual clock, so
 * restarts and waiting can be simulated.
 */
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Promo;
using Coinstrike.Tests.Harness;
using Coinstrike.Tests.Platform;

namespace Coinstrike.Tests.Promo;

[Collection(ProcessStateCollection.Name)]
public sealed class LinksTests : LogStateTest
{
    private const string Store = "https://play.google.com/store/apps/details?id=";
    /// <summary>
    /// Expected addresses are read from the same settings file as the game's, so a changed link
    /// needs no change here.
    /// </summary>
    private static readonly LinkSettings Shipped = LinkSettings.Load(Path.Combine(AppContext.BaseDirectory, "assets"));

    // Every harness keeps the recorder the services start with, behind the policy.
    private static RecordingUrlOpener Opened(GameHarness g) => Assert.IsType<RecordingUrlOpener>(Assert.IsType<SafeUrlOpener>(g.Services.Urls).Inner);

    /// <summary>
    /// The two click sounds are added up, so a test does not depend on which of them a press plays.
    /// </summary>
    private static int Clicks(GameHarness g) => g.Played("button_1") + g.Played("button_2");

    private static GameHarness WithSettingsOpen()
    {
        var g = new GameHarness();
        g.Press("ButtonSettings");
        Assert.True(g.Shown("LinkRate"));
        return g;
    }

    /// <summary>
    /// The legal pages need two presses, first the button that opens the dialog and then the page.
    /// The test expects one click sound for each press but one opened address for the whole path.
    /// </summary>
    public static TheoryData<string[], string> Buttons() => new()
    {
        { ["LinkRate"], Store + "com.coinstrike.idle" },
        { ["LinkMoreGames"], "https://play.google.com/store/search?q=pub:Coinstrike%20Games&c=apps" },
        { ["LinkFacebook"], Shipped.Facebook },
        { ["LinkTwitter"], Shipped.Twitter },
        { ["LinkSite"], Shipped.Site },
        { ["LinkLegal", "LinkTerms"], Shipped.Terms },
        { ["LinkLegal", "LinkPrivacy"], Shipped.Privacy },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_of_the_links_row_opens_its_address_once(string[] presses, string expected)
    {
        var g = WithSettingsOpen();
        // Counted after the settings are open, because the press that opened them may have made a
        // sound of its own.
        int clicks = Clicks(g);
        foreach (var name in presses) g.Press(name);
        Assert.Equal([expected], Opened(g).Opened);
        Assert.Equal(presses.Length, Clicks(g) - clicks);
        Assert.False(g.Shown(Coinstrike.Content.LinksLayout.LegalDialog)); // it closes behind the browser
    }

    [Fact]
    public void The_legal_page_opens_over_the_settings_and_closes_without_opening_anything()
    {
        var g = WithSettingsOpen();
        g.Press("LinkLegal");
        Assert.True(g.Shown("LinkTerms"));
        Assert.Equal("Terms of Use", g.Text("LinkTermsCaption"));
        // Closing the legal dialog has to lead back to the settings, which stay open beneath it.
        g.Press("LinksLegalClose");
        Assert.False(g.Shown(Coinstrike.Content.LinksLayout.LegalDialog));
        Assert.True(g.Shown("LinkRate"));
        Assert.Empty(Opened(g).Opened);
    }

    [Fact]
    public void The_store_pages_of_this_game_are_built_from_its_ids()
    {
        var g = new GameHarness();
        var links = LinksManager.instance!;
        links.Link_Android();
        links.Link_iOS();
        Assert.Equal([Store + Shipped.StoreId, "https://apps.apple.com/app/id" + Shipped.AppStoreId], Opened(g).Opened);
    }

    [Theory]
    [InlineData("")]
    [InlineData("com.evil/../x")]
    [InlineData("com.a&referrer=x")]
    public void A_missing_or_malformed_store_id_opens_nothing_and_says_so(string id)
    {
        var g = new GameHarness();
        // Created after the harness, so that lines logged during its start are not captured.
        using var log = new CaptureSink();
        var links = LinksManager.instance!;
        // The ids are replaced on the running manager, past the checks made when the settings were
        // loaded. The manager therefore has to check them again at the moment of opening.
        links.idGame_android = id;
        links.idGame_iOS = id;
        links.RateIt();
        links.Link_Android();
        links.Link_iOS();
        Assert.Empty(Opened(g).Opened);
        // RateIt and Link_Android each report a missing store link; Link_iOS has its own message.
        Assert.Equal(2, log.Containing("No store link").Count);
        Assert.Single(log.Containing("No App Store link"));
    }

    [Fact]
    public void The_social_and_more_games_events_run_after_their_link_even_when_it_is_refused()
    {
        var g = WithSettingsOpen();
        var links = LinksManager.instance!;
        var ran = new List<string>();
        // Each event notes how many addresses were open when it ran. facebook:1 shows that the
        // link comes before the event, and twitter:1 that the refused link added nothing while its
        // event still ran.
        links.onFacebookEvent.Add(() => ran.Add("facebook:" + Opened(g).Opened.Count));
        links.onTwitterEvent.Add(() => ran.Add("twitter:" + Opened(g).Opened.Count));
        links.onMoreGamesEvent.Add(() => ran.Add("more:" + Opened(g).Opened.Count));
        links.urlTwitter = "javascript:alert(1)";

        g.Press("LinkFacebook");
        g.Press("LinkTwitter");
        g.Press("LinkMoreGames");

        Assert.Equal(["facebook:1", "twitter:1", "more:2"], ran);
        Assert.Equal([Shipped.Facebook, "https://play.google.com/store/search?q=pub:Coinstrike%20Games&c=apps"], Opened(g).Opened);
    }

    [Fact]
    public void A_second_manager_with_more_games_changes_the_site_of_the_first_and_every_call_reads_the_first()
    {
        var g = WithSettingsOpen();
        var first = LinksManager.instance!;
        // The second manager does not replace the first, but its moreGames value overwrites the
        // first one's urlSite. Its own urlSite has no effect: second.Site() also opens the address
        // held by the first.
        var second = new GameObject(g.Engine, "LinksManager2").AddComponent(new LinksManager { moreGames = "https://more.example/games", urlSite = "https://second.example/" });

        Assert.Same(first, LinksManager.instance);
        Assert.Equal("https://more.example/games", first.urlSite);
        second.Site();
        g.Press("LinkSite");
        Assert.Equal(["https://more.example/games", "https://more.example/games"], Opened(g).Opened);
    }

    [Fact]
    public void OpenLink_passes_a_feed_given_address_through_the_policy()
    {
        var g = new GameHarness();
        var links = LinksManager.instance!;
        // An accepted market address is opened as the matching web page of the store, with its
        // referrer kept. The other two are refused, one for its scheme and one for the characters
        // after the id, so a single address is recorded.
        links.OpenLink("market://details?id=com.maker.other&referrer=utm_source%3Dbootup");
        links.OpenLink("file:///home/player/.ssh/id_rsa");
        links.OpenLink("market://details?id=com.maker.other;rm -rf ~");
        Assert.Equal([Store + "com.maker.other&referrer=utm_source%3Dbootup"], Opened(g).Opened);
    }

    // ---- the local promo card ----

    private static (CrossPromo promo, GameObject holder) Card(Engine engine, int entries, int skip, CrossPromo.TypeOfAds mode, int delay = 30)
    {
        // Entry i takes key i % 4, so a card can have more entries than there are names. The store
        // id carries i itself and stays distinct.
        string[] keys = ["promo_name_coinstrike", "house_ad_promo_name", "promo_name_rocket_rush", "promo_name_sweet_bakery"];
        var holder = new GameObject(engine, "TestPromo");
        // The holder is made inactive before the component is added, so that the first activation
        // is the one a test makes itself.
        holder.SetActive(false);
        var card = new GameObject(engine, "TestPromoCard");
        card.transform.SetParent(holder.transform);
        card.SetActive(false);
        var promo = holder.AddComponent(new CrossPromo
        {
            typeOfAds = mode,
            adsDelay = delay,
            skipGameID = skip,
            crossPromo = card,
            currentGameName = "coinstrike",
            games = Enumerable.Range(0, entries).Select(i => new GamesMap.GamesEntry { id_android = "com.maker.game" + i, name = keys[i % keys.Length] }).ToArray(),
        });
        return (promo, holder);
    }

    /// <summary>
    /// One showing is one activation of the holder. The position is read while it is active, and
    /// switching it off again lets the next call count as a new showing.
    /// </summary>
    private static int Show(CrossPromo promo, GameObject holder)
    {
        holder.SetActive(true);
        int shown = promo.shown;
        holder.SetActive(false);
        return shown;
    }

    /// <summary>
    /// The stored position is the one to show next: with 2 stored the row begins at 2. After the
    /// last entry it wraps to 0 and steps over the skipped one, so four games with 0 skipped give
    /// 1, 2, 3, 1. A stored value outside the list starts over, and a skip of -1 leaves every game
    /// in.
    /// </summary>
    public static TheoryData<int, int, int?, int[]> Rotations() => new()
    {
        // entries, skipped position, stored position before, positions shown
        { 3, 0, null, [1, 2, 1, 2, 1] },
        { 3, 2, null, [0, 1, 0, 1, 0] },
        { 3, 1, null, [0, 2, 0, 2] },
        { 4, 0, null, [1, 2, 3, 1, 2, 3] },
        { 3, 0, 7, [1, 2, 1] },   // the list was shortened by an update
        { 3, 0, -4, [1, 2, 1] },  // an edited save
        { 3, 0, 2, [2, 1, 2] },
        { 2, 1, null, [0, 0, 0] },
        { 3, -1, null, [0, 1, 2, 0] },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Each_showing_moves_the_card_on_to_the_next_game_never_showing_the_skipped_one(int entries, int skip, int? stored, int[] expected)
    {
        var g = new GameHarness();
        // Written before the card exists, as a save from an earlier run would be. With null
        // nothing is stored, which is the case of a first start.
        if (stored is int s) g.Prefs.SetInt(CrossPromo.PositionKey, s);
        var (promo, holder) = Card(g.Engine, entries, skip, CrossPromo.TypeOfAds.count);
        var shown = expected.Select(_ => Show(promo, holder)).ToArray();
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void In_the_timed_mode_the_same_game_shows_until_the_interval_has_run_out()
    {
        var g = new GameHarness();
        var (promo, holder) = Card(g.Engine, 3, 0, CrossPromo.TypeOfAds.time, delay: 30);
        var shown = new List<int>();
        // Added up, the showings happen at 0, 10, 29.5, 39.5, 48.5, 70.5 and 71.5 s. 29.5 is just
        // short of the 30 s interval.
        foreach (var seconds in new[] { 0, 10, 19.5, 10, 9, 22, 1 })
        {
            g.Clock.Advance(TimeSpan.FromSeconds(seconds));
            shown.Add(Show(promo, holder));
        }
        // Created at the first showing; at 39.5 s the interval has run out: the same game once
        // more, the next one stored and a new interval, which runs out at 70.5 s in turn.
        Assert.Equal([1, 1, 1, 1, 2, 2, 1], shown);
    }

    [Fact]
    public void The_rotation_survives_a_restart_and_the_card_opens_the_shown_games_store_page()
    {
        var g = GameHarness.At(level: 4, countEnemy: 10);
        g.KillByStrike();
        Assert.True(g.Hud.winMenu!.activeSelf);
        Assert.True(g.Shown("LocalPromoCard"));
        Assert.Equal("Gem Diggers", g.Text("LocalPromoName"));
        Assert.Equal("Dig deep and build your own gem mine.", g.Text("LocalPromoLine"));
        Assert.Equal("money/gem-stone", g.Engine.Find("LocalPromoIcon")!.GetComponent<Image>()!.sprite!.id);
        Assert.Equal(Color.FromHex("#3380E6"), g.Engine.Find("LocalPromoButton")!.GetComponent<Image>()!.color);

        int clicks = Clicks(g);
        // The button and the card around it are separate targets that open the same address, so
        // two presses give two equal entries and two clicks.
        g.Press("LocalPromoButton");
        g.Press("LocalPromoCard");
        // The referrer is encoded once, with %3D for the equals sign and %26 for the ampersand, so
        // that the store link sees it as a single parameter.
        const string referrer = "&referrer=utm_source%3Dcross_promo%26utm_medium%3Dclick%26utm_campaign%3Dcoinstrike%26utm_campaign%3Dwin_menu";
        Assert.Equal([Store + "com.coinstrike.gemdiggers" + referrer, Store + "com.coinstrike.gemdiggers" + referrer], Opened(g).Opened);
        Assert.Equal(2, Clicks(g) - clicks);

        g.Seconds(3.1); // the dialog closes by itself
        // Sets the roster so that the first kill after the restart brings up the win menu again.
        g.Roster.LevelEnemy = 9;
        g.Roster.CountEnemy = 10;
        // The new harness keeps the preferences but has a recorder of its own, which is why only
        // the second game's address is expected below.
        var again = g.Restart();
        again.KillByStrike();
        Assert.True(again.Hud.winMenu!.activeSelf);
        Assert.Equal("Rocket Rush", again.Text("LocalPromoName"));
        again.Press("LocalPromoCard");
        Assert.Equal([Store + "com.coinstrike.rocketrush" + referrer], Opened(again).Opened);
        // Gem Diggers was at position 1 and Rocket Rush at 2, so the position stored for the next
        // showing is 3.
        Assert.Equal(3, again.Prefs.GetInt(CrossPromo.PositionKey));
    }

    [Fact]
    public void The_local_card_steps_aside_while_the_feeds_card_shows_in_its_place()
    {
        var g = GameHarness.At(level: 4, countEnemy: 10);
        g.KillByStrike();
        Assert.True(g.Shown("LocalPromoCard"));
        // The feed's card comes up once its feed and picture have arrived.
        var feed = g.Engine.FindComponent<CrossPromo_Icon>()!;
        // Sets the state that a finished download would leave, so no network is needed. One frame
        // later the two cards must have changed places.
        feed.isEnable = "1";
        feed.nativeAdIsLoaded = true;
        g.Step(1);
        Assert.False(g.Shown("LocalPromoCard"));
        Assert.True(g.Shown(Coinstrike.Content.PromoLayout.Card));
    }

    [Fact]
    public void The_card_speaks_the_language_chosen_while_it_is_up()
    {
        var g = GameHarness.At(level: 4, countEnemy: 10);
        g.KillByStrike();
        // The language is static and outlives this test, so it is set back to English at the end;
        // later tests expect English texts.
        LocalisationManager.curLang = LocalisationManager.Language.DE;
        // The card picks up the new language in a frame, not at the assignment.
        g.Step();
        Assert.Equal("Grab tief und bau deine eigene Edelsteinmine.", g.Text("LocalPromoLine"));
        Assert.Equal("Unsere anderen Spiele", g.Text("LocalPromoBadge"));
        LocalisationManager.curLang = LocalisationManager.Language.EN;
    }

    [Fact]
    public void The_card_stays_hidden_outside_the_game_scene()
    {
        var g = new GameHarness();
        // Unloading removes the GameManager. The card then runs in a fresh engine on the same
        // services, where no game scene exists.
        g.Engine.Unload();
        Assert.Null(Coinstrike.Battle.GameManager.instance);
        var engine = new Engine(g.Services);
        var (promo, holder) = Card(engine, 3, 0, CrossPromo.TypeOfAds.count);
        holder.SetActive(true);
        engine.Frame(GameHarness.Frame);
        // The rotation still picks a game when the holder is activated; only the card object stays
        // hidden.
        Assert.Equal(1, promo.shown);
        Assert.False(promo.crossPromo!.activeSelf);
    }

    /// <summary>
    /// The campaign is encoded twice, once as a value inside the referrer and once as part of the
    /// link. "a&amp;b=c d" becomes a%26b%3Dc%20d and then a%2526b%253Dc%2520d. The third campaign
    /// looks encoded already, but its percent signs are encoded like other characters, so it cannot
    /// add a utm_source of its own.
    /// </summary>
    [Theory]
    [InlineData("coinstrike", "coinstrike")]
    [InlineData("a&b=c d", "a%2526b%253Dc%2520d")]
    [InlineData("x%26utm_source%3Devil", "x%252526utm_source%25253Devil")]
    public void The_campaign_is_encoded_for_the_referrer_and_for_the_link(string campaign, string inLink)
    {
        var link = StoreLinks.WithReferrer("com.a.b", StoreLinks.CrossPromoReferrer, campaign, StoreLinks.WinMenuTail)!;
        Assert.Equal("market://details?id=com.a.b" + StoreLinks.CrossPromoReferrer + inLink + StoreLinks.WinMenuTail, link);
        // Decoded twice, the campaign is back as given, in the one place for it.
        var referrer = Uri.UnescapeDataString(link[(link.IndexOf("&referrer=", StringComparison.Ordinal) + "&referrer=".Length)..]);
        // One decoding leaves the campaign encoded once, so an ampersand in it does not split the
        // referrer into further parameters.
        Assert.Equal("utm_source=cross_promo&utm_medium=click&utm_campaign=" + Uri.EscapeDataString(campaign) + "&utm_campaign=win_menu", referrer);
        Assert.NotNull(UrlPolicy.Allow(link, out _));
    }
}
