/*
 * Lays out one entry per land of the Heroes component's roster, top to bottom, and returns the
 * Land components in roster order, so id, index and position agree. Names and pictures start
 * empty, to be filled through the references each Land receives. The "Heroes" object must have its
 * lands before Build runs.
 */
using Coinstrike.Economy;
using Coinstrike.Platform;
using Coinstrike.Screens;

using static Coinstrike.Content.UiBuild;

namespace Coinstrike.Content;

/// <summary>The map panel: one entry per land of the roster, its picture under a cover that opens as the world is conquered.</summary>
public static class MapPanelLayout
{
    public const float Top = 660, EntryHeight = 205;

    public static Land[] Build(Engine engine, GameObject? panel)
    {
        if (panel == null) return Array.Empty<Land>();
        // A missing object, component or roster ends in an empty array, and so in no entries.
        var lands = engine.Find("Heroes")?.GetComponent<Heroes>()?.lands ?? Array.Empty<LandMap.Land>();
        var entries = new Land[lands.Length];
        for (int i = 0; i < lands.Length; i++)
        {
            // Entry 2 starts at 660 + 2 * 205 = 1070; being 190 high, it leaves a gap of 15.
            float y = Top + i * EntryHeight;
            string n = "Land" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var entry = Node(engine, panel.transform, n, 40, y, 1000, EntryHeight - 15);
            entry.AddComponent(new Image { color = Color.FromHex("#3A2A5C").WithAlpha(0.95f), outline = Color.white.WithAlpha(0.18f), cornerRadius = 26 });
            var pic = Picture(engine, entry.transform, n + "Pic", 60, y + 10, 170, 170, null);
            var cover = Node(engine, entry.transform, n + "Cover", 60, y + 10, 170, 170);
            var scale = cover.AddComponent(new Image { color = Color.FromHex("#120B1F").WithAlpha(0.78f), outline = Color.clear, cornerRadius = 20 });
            var name = Text(engine, entry.transform, n + "Name", 260, y + 50, 740, 90, "", 54, TextAlign.Left);
            name.color = HeroesPanelLayout.Gold;
            entries[i] = entry.AddComponent(new Land { id = i, landName = name, scale = scale, pic = pic });
        }
        return entries;
    }
}
