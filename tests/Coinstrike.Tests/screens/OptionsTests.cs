/*
 * Follows each player option (volumes, number notation, reduced motion, UI scale) from a press or
 * setter to what it changes: audio level, drawn text, camera, coin flight and layout, and the
 * stored prefs. A GameHarness must be built first, since it brings up the static
 * GameOptions.instance that the tests read; Restart replaces that instance and reads the prefs
 * again. The scale tests compare rectangles from UiScaleGroup.Placed with those measured at 100
 * percent, and the text test lays out each non-empty label under the Hud in each language.
 */
using Coinstrike.Audio;
using Coinstrike.Content;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;
using Coinstrike.Screens;
using Coinstrike.Tests.Harness;

namespace Coinstrike.Tests.Screens;

public sealed class OptionsTests
{
    /// <summary>
    /// Looked up at each use, because a restart puts a new object in the static field. A reference
    /// kept from before would show the old values.
    /// </summary>
    private static GameOptions Options => GameOptions.instance ?? throw new InvalidOperationException("no options");

    private static GameHarness OpenOptions()
    {
        var g = new GameHarness();
        g.Press("ButtonSettings");
        g.Press("ButtonOptions");
        Assert.True(g.Shown("OptionsMenu"));
        return g;
    }

    // -15 dB: the level of a switched-on channel before the player's volume.
    private static readonly float On = MathF.Pow(10, SoundManager.VolumeOnDb / 20);

    /// <summary>
    /// Covers both ends and a middle value for each channel, from the slider through the stored
    /// pref to the audible level.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", 100, 1.0)]
    [InlineData("MusicVolume", 40, 0.4)]
    [InlineData("MusicVolume", 0, 0.0)]
    [InlineData("SfxVolume", 100, 1.0)]
    [InlineData("SfxVolume", 55, 0.55)]
    [InlineData("SfxVolume", 0, 0.0)]
    public void A_volume_picked_on_the_slider_reaches_the_audio_out(string slider, int percent, double share)
    {
        var g = OpenOptions();
        // from half way, a click on the track's cell for that value, as the mouse does
        g.Press(slider + "Step10");
        // Cells are one VolumeStep of 5 percent apart: 55 gives Step11 and 100 gives Step20. Going
        // through Step10 first makes the 100 case a real change, as 100 is also the default.
        g.Press(slider + "Step" + (percent / GameOptions.VolumeStep));
        bool music = slider == "MusicVolume";
        Assert.Equal(percent, music ? Options.musicVolume : Options.sfxVolume);
        // Read with no frame or restart between, so the press itself must store the value.
        Assert.Equal(percent, g.Prefs.GetInt(music ? GameOptions.MusicVolumeKey : GameOptions.SfxVolumeKey));

        string clip;
        // Music is already playing, so the new volume has to reach a running clip. An effect has
        // to be played first to have a level to read.
        if (music) clip = g.Audio.CurrentMusic ?? throw new InvalidOperationException("no music plays");
        else
        {
            SoundManager.PlaySfx("coin", 1f, "sound", false, 1);
            clip = "coin";
        }
        // At -15 dB a channel gives 10^(-0.75), about 0.178; a volume of 40 percent brings that to
        // about 0.071.
        Assert.Equal(On * share, g.Audio.OutputLevel(clip)!.Value, 3);
        Assert.Equal(percent.ToString() + "%", g.Text(slider + "Value"));
    }

    [Fact]
    public void The_mute_switches_still_silence_a_full_volume_and_the_steps_stop_at_the_ends()
    {
        var g = OpenOptions();
        var music = g.Audio.CurrentMusic!;
        // Mute is separate from the volume: the level drops to 0 while the volume stays at 100, so
        // unmuting brings back the full level.
        SoundManager.instance!.MuteMusic();
        Assert.Equal(0f, g.Audio.OutputLevel(music));
        SoundManager.instance.UnMuteMusic();
        Assert.Equal(On, g.Audio.OutputLevel(music)!.Value, 3);

        // Already at 100, so one more step up changes nothing. Three steps down then give 95, 90
        // and 85.
        g.Press("MusicVolumePlus");
        Assert.Equal(100, Options.musicVolume);
        for (int i = 0; i < 3; i++) g.Press("MusicVolumeMinus");
        Assert.Equal(85, Options.musicVolume);
        Assert.Equal(On * 0.85f, g.Audio.OutputLevel(music)!.Value, 3);
        // Step0 is the lowest cell of the scale slider, so the minus that follows has to stop at
        // MinScale.
        g.Press("UiScaleStep0");
        g.Press("UiScaleMinus");
        Assert.Equal(GameOptions.MinScale, Options.uiScale);
    }

    [Fact]
    public void Scientific_notation_rewrites_the_numbers_on_screen_at_once()
    {
        var g = OpenOptions();
        // Money is written straight into the roster, so the counter has to be told to redraw
        // before its text is read.
        g.Roster.Money = 1.5e15;
        g.Hud.gameObject.SendMessage("UpdateMoneyCount");
        Assert.Equal("<sprite=7=>1.50Qa", g.Text("Money"));
        Assert.Equal("1.00K HP", g.Text("EnemyHP"));
        Assert.Equal("123.46M", g.Text("NotationSample"));

        // The same three labels are read again with no message sent: 1.50Qa becomes 1.50e15, 1.00K
        // becomes 1.00e3 and 123.46M becomes 1.23e8.
        g.Press("NotationScientific");
        Assert.Equal(1, g.Prefs.GetInt(GameOptions.NotationKey));
        // no new message was needed: what was on screen is redrawn
        Assert.Equal("<sprite=7=>1.50e15", g.Text("Money"));
        Assert.Equal("1.00e3 HP", g.Text("EnemyHP"));
        Assert.Equal("1.23e8", g.Text("NotationSample"));
        // and what is drawn later follows it: the hero rows' prices
        g.Press("OptionsClose");
        g.Press("ButtonHeroes");
        // The pattern also accepts a plain number of up to three digits. The check for an "e"
        // below rules that out, so this price must really be in scientific form.
        Assert.Matches(@"^\d\.\d\de\d+$|^\d{1,3}$", g.Text("Row3Price"));
        Assert.Contains("e", g.Text("Row3Price"));

        g.Press("ButtonSettings");
        g.Press("ButtonOptions");
        // Switching back has to redraw the counter at once too.
        g.Press("NotationSuffixes");
        Assert.Equal("<sprite=7=>1.50Qa", g.Text("Money"));
    }

    [Fact]
    public void Reduced_motion_stops_the_camera_shake_and_shortens_the_coin_flight()
    {
        var g = OpenOptions();
        var shake = g.World.shaker!;
        var camera = g.Engine.MainCamera!.transform;

        // the boss blow's shake as it is without the option
        shake.ShakeCamera(0.3f, 0.5f);
        // Lets the shake turn the camera first; otherwise the later check for a straight camera
        // could pass on one that never moved.
        g.Step(5);
        Assert.True(shake.isRunning);
        Assert.NotEqual(System.Numerics.Quaternion.Identity, camera.localRotation);

        // turned on mid-shake: the camera stands straight at once, and later requests do nothing
        g.Press("MotionSwitch");
        Assert.True(Options.reducedMotion);
        Assert.True(g.Engine.Display.reducedMotion);
        Assert.Equal("On", g.Text("MotionState"));
        Assert.False(shake.isRunning);
        Assert.Equal(System.Numerics.Quaternion.Identity, camera.localRotation);
        // A request made while the option is on must be dropped. Five frames are run so that a
        // late start would show as well.
        shake.ShakeCamera(0.3f, 0.5f);
        g.Step(5);
        Assert.False(shake.isRunning);
        Assert.Equal(System.Numerics.Quaternion.Identity, camera.localRotation);
        Assert.Equal(DisplayOptions.ShortFlight, g.Engine.Display.flightFactor);

        // The second press turns the option off: the flight factor is 1 again and a new shake
        // starts.
        g.Press("MotionSwitch");
        Assert.Equal(1f, g.Engine.Display.flightFactor);
        shake.ShakeCamera(0.3f, 0.5f);
        Assert.True(shake.isRunning);
    }

    /// <summary>
    /// Both cases run the same checks with the flag as the expected answer, so the plain case
    /// proves that the movement exists and the reduced case that it is gone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_draws_no_flicker_no_flash_and_no_slide(bool reduced)
    {
        // the boss blow's lightning over its first 0.7 s, and its flash of light
        var alphas = new List<float>();
        // Samples at 120 per second, about 84 in all, so that short flickers are not stepped over.
        for (double t = 0; t < 0.7; t += 1 / 120.0)
        {
            // Effect changes these by reference. They start at neutral values for each sample, so
            // one moment cannot carry over into the next.
            float h = 1, w = 1, a = 1, r = 0;
            Coinstrike.Platform.RaylibBackend.Motion.Effect("fx_magic_bolt", t, reduced, ref h, ref w, ref a, ref r);
            alphas.Add(a);
        }
        float fh = 1, fw = 1, fa = 1, fr = 0;
        Coinstrike.Platform.RaylibBackend.Motion.Effect("fx_magic_flash", 0.1, reduced, ref fh, ref fw, ref fa, ref fr);
        // a panel a tenth of a second into opening
        var g = new GameHarness();
        // Only the animator is fetched before the press. Its lastChangeTime is read afterwards, so
        // the 0.1 second counts from the opening.
        var animator = g.Engine.Find("SettingsPanel")!.GetComponent<Animator>()!;
        g.Press("ButtonSettings");
        var shift = System.Numerics.Vector2.Zero;
        float alpha = 1;
        Coinstrike.Platform.RaylibBackend.Motion.Panel(animator, animator.lastChangeTime + 0.1, reduced, ref shift, ref alpha);

        // Reduced, the bolt's alpha is 1 in each sample; otherwise at least one sample must
        // differ.
        Assert.Equal(reduced, alphas.All(a => a == 1f));
        Assert.Equal(reduced, fa == 0f);
        // A tenth of a second in, the plain panel is still off its place vertically, while the
        // reduced one is already there.
        Assert.Equal(reduced, shift.Y == 0f);
        Assert.InRange(alpha, 0.5f, 0.9f); // it fades in either way
    }

    [Fact]
    public void A_coin_arrives_sooner_with_reduced_motion()
    {
        // Measures one flight in game time: kill an enemy, collect the coin it drops, then add up
        // frames until the money changes. Each call builds its own harness, so the two flights
        // share no state.
        double Flight(bool reduced)
        {
            var g = new GameHarness();
            if (reduced) GameOptions.instance!.SetReducedMotion(true);
            g.KillByStrike();
            double before = g.Roster.Money;
            var coin = g.Engine.FindComponent<Coinstrike.Battle.Coins>() ?? throw new InvalidOperationException("no coin dropped");
            coin.CollectCoin();
            double t = 0;
            // The 5 second limit ends the loop if the coin never arrives. Should both flights run
            // into it, 5 is outside the allowed 1 to 3 and the test fails.
            while (g.Roster.Money == before && t < 5) { g.Step(); t += GameHarness.Frame; }
            return t;
        }
        double usual = Flight(false), shortened = Flight(true);
        Assert.InRange(shortened, 0.2 * usual, 0.6 * usual);
    }

    [Fact]
    public void Options_are_kept_across_a_restart_and_applied_before_the_first_frame()
    {
        // Sets each option away from its default, so a value lost in the restart cannot pass for a
        // kept one.
        var g = new GameHarness();
        var o = Options;
        o.SetMusicVolume(30);
        o.SetSfxVolume(70);
        o.SetNotation(NumberNotation.Scientific);
        o.SetReducedMotion(true);
        o.SetUiScale(120);
        g.Step();

        // No frame is stepped after this, so what is checked below has to be in place from the
        // restart alone.
        var again = g.Restart();
        var r = Options;
        Assert.NotSame(o, r);
        Assert.Equal((30, 70, NumberNotation.Scientific, true, 120), (r.musicVolume, r.sfxVolume, r.notation, r.reducedMotion, r.uiScale));
        Assert.Equal(NumberNotation.Scientific, Tools.notation);
        Assert.True(again.Engine.Display.reducedMotion);
        Assert.Equal(On * 0.3f, again.Audio.OutputLevel(again.Audio.CurrentMusic!)!.Value, 3);
        // The plate is 108 high at 100 percent, so a scale of 120 makes it 129.6.
        Assert.Equal(108 * 1.2f, UiScaleGroup.Placed(again.Engine.Find("MoneyPlate")!).height, 2);
        Assert.Equal("1.00e3 HP", again.Text("EnemyHP"));
    }

    /// <summary>
    /// Shows the accepted ranges: scale 90 to 130, volumes 0 to 100, notation and reduced motion 0
    /// to 1. A value beyond either end takes that end; it does not fall back to the default.
    /// </summary>
    [Theory]
    [InlineData(GameOptions.UiScaleKey, 500, 130)]
    [InlineData(GameOptions.UiScaleKey, 0, 90)]
    [InlineData(GameOptions.UiScaleKey, -7, 90)]
    [InlineData(GameOptions.MusicVolumeKey, -1, 0)]
    [InlineData(GameOptions.MusicVolumeKey, 250, 100)]
    [InlineData(GameOptions.SfxVolumeKey, int.MinValue, 0)]
    [InlineData(GameOptions.NotationKey, 7, 1)]
    [InlineData(GameOptions.ReducedMotionKey, -2, 0)]
    public void A_stored_option_outside_its_range_is_brought_to_the_nearest_end_and_written_back(string key, int stored, int used)
    {
        // The first harness only serves to hold the prefs. The bad value is put there past the
        // setters and met at the restart.
        var first = new GameHarness();
        first.Prefs.SetInt(key, stored);
        var g = first.Restart();
        var o = Options;
        // Turns each option back into the integer it is stored as, so one test covers them all.
        // The last arm is the reduced motion key.
        int read = key switch
        {
            GameOptions.UiScaleKey => o.uiScale,
            GameOptions.MusicVolumeKey => o.musicVolume,
            GameOptions.SfxVolumeKey => o.sfxVolume,
            GameOptions.NotationKey => (int)o.notation,
            _ => o.reducedMotion ? 1 : 0,
        };
        Assert.Equal(used, read);
        Assert.Equal(used, g.Prefs.GetInt(key));
    }

    [Fact]
    public void Missing_options_or_ones_stored_as_another_type_read_as_the_defaults()
    {
        var first = new GameHarness();
        // Text and a fraction stand where integers are expected, and the other three keys are left
        // untouched. The fraction must give the default 100, not be read as a volume of 0 or 50.
        first.Prefs.SetString(GameOptions.UiScaleKey, "big");
        first.Prefs.SetFloat(GameOptions.MusicVolumeKey, 0.5f);
        var g = first.Restart();
        var o = Options;
        Assert.Equal((100, 100, NumberNotation.Suffixes, false, 100), (o.musicVolume, o.sfxVolume, o.notation, o.reducedMotion, o.uiScale));
        Assert.Equal(108f, UiScaleGroup.Placed(g.Engine.Find("MoneyPlate")!).height);
    }

    // ------------------------------------------------------------------ the UI scale

    private static readonly string[] Scaled =
    {
        "MoneyPlate", "EnemyPlate", "BossPlate", "ButtonSettings", "SettingsPanel", "HeroesPanel", "Wave", "ButtonFight",
        "BoostersPlate", "OptionsMenuCard", "StatisticsMenuCard", "LoseMenuCard", "ReturnMenuCard", "Tutorial0", "Tutorial1", "Tutorial4",
    };

    [Theory]
    [InlineData(90)]
    [InlineData(110)]
    [InlineData(130)]
    public void The_scale_grows_the_parts_of_the_screen_and_keeps_them_inside_the_canvas(int percent)
    {
        var g = new GameHarness();
        // Measured at the default 100 percent before the scale changes; the checks below compare
        // against these.
        var before = Scaled.ToDictionary(n => n, n => UiScaleGroup.Placed(g.Engine.Find(n)!));
        Options.SetUiScale(percent);
        float s = percent / 100f;
        foreach (var name in Scaled)
        {
            // For a height of 108, a scale of 90 must give 97.2, while 130 may give from 113.4 to
            // 140.4 depending on the room.
            var was = before[name];
            var now = UiScaleGroup.Placed(g.Engine.Find(name)!);
            // in height every part takes the chosen scale, or as much as the room allows
            if (s < 1) Assert.Equal(was.height * s, now.height, 1);
            else Assert.InRange(now.height, was.height * 1.05f, was.height * s + 0.01f);
            // Width is held less strictly: at 130 it may stay as it was or grow up to 1.3 times,
            // at 90 it may stay or shrink to 0.9.
            Assert.InRange(now.width, was.width * MathF.Min(1, s) - 0.01f, was.width * MathF.Max(1, s) + 0.01f);
            // The canvas is 1080 by 1920; the extra 0.01 absorbs float rounding.
            Assert.True(now.x >= 0 && now.y >= 0 && now.x + now.width <= 1080.01f && now.y + now.height <= 1920.01f, $"{name} at {now} leaves the canvas");
        }
        // the money counter stays in view over an open panel, the panels stand on the bar
        var panel = UiScaleGroup.Placed(g.Engine.Find("HeroesPanel")!);
        // y grows downwards, so the panel's top must not be above the money plate's lower edge.
        Assert.True(panel.y >= UiScaleGroup.Placed(g.Engine.Find("MoneyPlate")!).y + UiScaleGroup.Placed(g.Engine.Find("MoneyPlate")!).height);
        var bar = UiScaleGroup.Placed(g.Engine.Find("BottomBar")!);
        // The panel may reach into the bar by up to 11 units times the scale, 14.3 at 130 percent,
        // but may not leave a gap above it.
        Assert.InRange(panel.y + panel.height - bar.y, 0, 11 * s);
        // and the spell buttons do not run into the enemy plates or the bar
        var spells = UiScaleGroup.Placed(g.Engine.Find("BoostersPlate")!);
        var boss = UiScaleGroup.Placed(g.Engine.Find("BossPlate")!);
        Assert.True(spells.y >= boss.y + boss.height && spells.y + spells.height <= bar.y);
    }

    [Fact]
    public void A_click_lands_on_the_button_where_it_is_drawn_at_any_scale()
    {
        var g = OpenOptions();
        // Hidden first so that the shutter cannot be what the hit test finds.
        g.Hud.HideShutter();
        Options.SetUiScale(130);
        var ok = UiScaleGroup.Placed(g.Engine.Find("OptionsClose")!);
        var raw = g.Engine.Find("OptionsClose")!.GetComponent<UiRect>()!;
        // Checks that the scale really moved the button; if it had not, the two hits below would
        // prove nothing.
        Assert.NotEqual(raw.y, ok.y);
        var hit = UiHitTest.HitTestRoots(g.Engine.Roots, new System.Numerics.Vector2(ok.x + ok.width / 2, ok.y + ok.height / 2));
        Assert.Equal("OptionsClose", hit.target?.name);
        // where the button was built, something else is hit now
        var missed = UiHitTest.HitTestRoots(g.Engine.Roots, new System.Numerics.Vector2(raw.x + 4, raw.y + 4));
        // The point lies 4 units inside the corner of the unscaled rectangle, which the button has
        // left at 130 percent.
        Assert.NotEqual("OptionsClose", missed.target?.name);
    }

    /// <summary>Roughly the game's fonts: Latin and Cyrillic letters about half an em, CJK a full em.</summary>
    private sealed class GameLikeMetrics : IFontMetrics
    {
        /// <summary>
        /// Adds up a width for each char: at size 10, "a b" is 5.6 + 2.6 + 5.6 = 13.8, or 14.6 in
        /// bold. From 0x2E80 up a char takes the full size, bold or not.
        /// </summary>
        public float Measure(string text, float size, bool bold)
        {
            float w = 0;
            foreach (char c in text) w += c >= 0x2E80 ? size : c == ' ' ? size * 0.26f : size * (bold ? 0.6f : 0.56f);
            return w;
        }

        public float LineHeight(float size) => size * 1.18f;
        public float SpriteWidth(float size) => size * 1.1f;
    }

    [Theory]
    [InlineData(90)]
    [InlineData(130)]
    public void Text_stays_inside_its_plates_and_never_shrinks_below_its_scale_in_any_language(int percent)
    {
        var g = new GameHarness();
        var metrics = new GameLikeMetrics();
        float s = percent / 100f;
        var labels = new List<Label>();
        // Inactive objects are included, so labels in closed panels and menus are measured too.
        // The list is gathered once and its labels serve as keys for each language.
        g.Hud.gameObject.GetComponentsInChildren(labels, includeInactive: true);
        int checkedLabels = 0;
        try
        {
            foreach (LocalisationManager.Language lang in Enum.GetValues<LocalisationManager.Language>())
            {
                LocalisationManager.SetLanguage(LocalisationManager.Code(lang));
                // The pass before left the scale at the tested percent, so it goes back to 100 to
                // measure this language's own reference. A frame runs after each change, before
                // the labels are measured.
                Options.SetUiScale(100);
                g.Step();
                var asBuilt = labels.ToDictionary(l => l, l => Measure(l, metrics));
                Options.SetUiScale(percent);
                g.Step();
                foreach (var label in labels)
                {
                    // An empty label has nothing that could overflow or shrink.
                    if (label.text.Length == 0) continue;
                    var (box, size, plate, inPlate) = Measure(label, metrics);
                    // The font size at 100 percent sets the floor: a size of 30 may not fall below
                    // 26.7 at 90 percent, nor below 29.7 at 130.
                    var (_, sizeAsBuilt, _, wasInPlate) = asBuilt[label];
                    string what = $"{label.gameObject.name} \"{label.text}\" in {lang} at {percent}%";
                    Assert.True(size.height <= box.height + 0.1f && size.width <= box.width + 0.1f, what + " overflows its box");
                    // A label whose box already crossed its plate at 100 percent, or that has no
                    // plate, is not held to this.
                    if (wasInPlate) Assert.True(inPlate, what + $" leaves its plate {plate}");
                    // bigger never means smaller text; smaller shrinks it no more than the scale
                    Assert.True(size.font >= sizeAsBuilt.font * MathF.Min(1, s) - 0.3f, what + $": {size.font} against {sizeAsBuilt.font}");
                    checkedLabels++;
                }
                // a short text with room to spare takes the whole scale
                var world = Measure(g.Engine.Find("WorldTitle")!.GetComponent<Label>()!, metrics);
                // The title is 46 at 100 percent, so English must give 41.4 at 90 and 59.8 at 130.
                // Other languages may need a smaller size to fit.
                if (lang == LocalisationManager.Language.EN) Assert.Equal(46 * s, world.size.font, 1);
            }
        }
        finally
        {
            // The language is static, so it is put back even when an assert fails; otherwise later
            // tests would read another language's texts.
            LocalisationManager.SetLanguage("EN");
        }
        // Keeps the test from passing on next to nothing: the count over all languages must be
        // above 960.
        Assert.True(checkedLabels > 12 * 80, $"only {checkedLabels} labels were measured");
    }

    /// <summary>
    /// Lays out a label as it stands now and returns its placed box, the text's width, height and
    /// final font size, and the plate behind it, if there is one.
    /// </summary>
    private static (RectF box, (float width, float height, float font) size, RectF? plate, bool inPlate) Measure(Label label, IFontMetrics metrics)
    {
        var box = UiScaleGroup.Placed(label.gameObject);
        var place = UiScaleGroup.PlaceOf(label.gameObject);
        // The font size goes in already scaled. The size returned is the layout's own, which shows
        // whether the text had to shrink to fit the box.
        var layout = TextLayout.Layout(RichText.Parse(label.text), metrics, label.fontSize * place.textScale, box.width, label.align, box.height);
        RectF? plate = null;
        // Climbs from the parent to the nearest image that has no sprite, an alpha above 0.3 and a
        // UiRect. Pictures and faint overlays on the way are passed over.
        for (var t = label.transform.parent; t != null; t = t.parent)
        {
            var image = t.gameObject.GetComponent<Image>();
            if (image != null && image.sprite == null && image.color.a > 0.3f && t.gameObject.GetComponent<UiRect>() != null)
            {
                plate = UiScaleGroup.Placed(t.gameObject);
                break;
            }
        }
        // Allows half a unit on each side. Without a plate the pattern fails and the result is
        // false, which turns the caller's plate check off for that label.
        bool inside = plate is { } p && box.x >= p.x - 0.5f && box.y >= p.y - 0.5f && box.x + box.width <= p.x + p.width + 0.5f && box.y + box.height <= p.y + p.height + 0.5f;
        return (box, (layout.width, layout.height, layout.fontSize), plate, inside);
    }
}
