/*
 * Keeps the notation and motion buttons in step with GameOptions, which holds the real values. A
 * press writes to the options and redraws at once; OnGUI compares the options and the language
 * with the last drawn state, so changes made elsewhere show up too. Redraw is the one place that
 * records that state and paints it.
 */
using Coinstrike.Audio;
using Coinstrike.Economy;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// The options page: its sliders talk to <see cref="GameOptions"/> themselves; this holds the
/// notation choice (with a sample number in the chosen notation) and the reduced-motion switch.
/// </summary>
public sealed class OptionsMenu : Component
{
    /// <summary>The number the notation choice is shown on.</summary>
    public const double Sample = 123456789;

    public Button? suffixes, scientific, motion;
    public Label? sample, motionState;

    private static readonly Color Chosen = Color.FromHex("#FFB300");
    private static readonly Color NotChosen = Color.FromHex("#3A2A5C");
    private static readonly Color On = Color.FromHex("#2E7D32");

    /// <summary>
    /// Motion is kept as 0 or 1 so that -1 can mean nothing drawn yet, which matches no real state
    /// and makes the first OnGUI draw.
    /// </summary>
    private int shownNotation = -1, shownMotion = -1;
    private LocalisationManager.Language shownLang;

    private static GameOptions? Options => GameOptions.instance;

    public void BT_Suffixes() => PickNotation(NumberNotation.Suffixes);

    public void BT_Scientific() => PickNotation(NumberNotation.Scientific);

    /// <summary>
    /// Redraw reads the choice back from the options instead of trusting n; without options the
    /// press only clicks.
    /// </summary>
    private void PickNotation(NumberNotation n)
    {
        SoundManager.Click();
        Options?.SetNotation(n);
        Redraw();
    }

    public void BT_Motion()
    {
        SoundManager.Click();
        if (Options is { } o) o.SetReducedMotion(!o.reducedMotion);
        Redraw();
    }

    public void BT_Close()
    {
        SoundManager.Click();
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Resetting one of the compared values is enough to force a full redraw on the next OnGUI.
    /// </summary>
    protected internal override void OnEnable() => shownNotation = -1;

    protected internal override void OnGUI()
    {
        var o = Options;
        if (o == null) return;
        if ((int)o.notation != shownNotation || (o.reducedMotion ? 1 : 0) != shownMotion || shownLang != LocalisationManager.curLang) Redraw();
    }

    private void Redraw()
    {
        var o = Options;
        if (o == null) return;
        shownNotation = (int)o.notation;
        shownMotion = o.reducedMotion ? 1 : 0;
        shownLang = LocalisationManager.curLang;
        Tint(suffixes, o.notation == NumberNotation.Suffixes ? Chosen : NotChosen);
        Tint(scientific, o.notation == NumberNotation.Scientific ? Chosen : NotChosen);
        Tint(motion, o.reducedMotion ? On : NotChosen);
        // ConvertCoins follows the notation in force, so the sample is right only after
        // SetNotation has run.
        if (sample != null) sample.text = Tools.ConvertCoins(Sample);
        if (motionState != null) motionState.text = LocalisationManager.GetValue(o.reducedMotion ? "opt_on" : "opt_off");
    }

    private static void Tint(Button? b, Color c)
    {
        var image = b?.GetComponent<Image>();
        if (image != null) image.color = c;
    }
}
