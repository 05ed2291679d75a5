using System.Globalization;
using Coinstrike.Audio;
using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// A stepped slider of the options page: the track is cut into one button per step, so a click
/// anywhere on it picks that value; the minus and plus buttons step by one. It redraws its fill,
/// knob and value text only when the value changes.
/// </summary>
public sealed class OptionSlider : Component
{
    public int min, max = 100, step = 5;
    public Func<int>? read;
    public Action<int>? write;

    public Image? fill;
    public UiRect? knob;
    public Label? value;
    public float trackX, trackWidth;

    private int shown = int.MinValue;
    private LocalisationManager.Language shownLang;

    public int steps => (max - min) / step;

    public int Value => read?.Invoke() ?? min;

    public void Pick(int index) => Set(min + Math.Clamp(index, 0, steps) * step);

    public void BT_Minus() => Set(Value - step);

    public void BT_Plus() => Set(Value + step);

    private void Set(int v)
    {
        SoundManager.Click();
        v = Math.Clamp(v, min, max);
        if (v != Value) write?.Invoke(v);
        Redraw();
    }

    protected internal override void OnGUI()
    {
        if (Value != shown || shownLang != LocalisationManager.curLang) Redraw();
    }

    private void Redraw()
    {
        int v = Value;
        shown = v;
        shownLang = LocalisationManager.curLang;
        float k = max > min ? (v - min) / (float)(max - min) : 0f;
        if (fill != null) fill.fillAmount = k;
        if (knob != null) knob.x = trackX + k * trackWidth - knob.width / 2;
        if (value != null) value.text = Percent(v);
    }

    /// <summary>A percentage as the language writes it (80 %, %80, 80%).</summary>
    public static string Percent(int v) =>
        LocalisationManager.GetValue("opt_percent").Replace("{0}", v.ToString(CultureInfo.InvariantCulture));
}
