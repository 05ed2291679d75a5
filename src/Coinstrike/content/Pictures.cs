using Coinstrike.Platform;

namespace Coinstrike.Content;

/// <summary>Every picture the game can show, so the window loads them all with the scene.</summary>
public static class Pictures
{
    public static IReadOnlyCollection<string> All(GameContent content, Engine engine)
    {
        var ids = FromTables(content);
        // What the scene itself shows: the HUD's icons and the figures on the field.
        var images = new List<Image>();
        var boards = new List<Billboard>();
        var promos = new List<Promo.CrossPromo>();
        foreach (var root in engine.Roots)
        {
            root.GetComponentsInChildren(images, includeInactive: true);
            root.GetComponentsInChildren(boards, includeInactive: true);
            root.GetComponentsInChildren(promos, includeInactive: true);
        }
        // The local promo card's games take turns on one picture.
        foreach (var p in promos)
            foreach (var g in p.games)
                if (g.image != null) ids.Add(g.image.id);
        foreach (var i in images) if (i.sprite != null) ids.Add(i.sprite.id);
        foreach (var b in boards) if (b.sprite != null) ids.Add(b.sprite.id);
        return ids;
    }

    /// <summary>The pictures of what the built scene shows as it starts: its active images and figures.</summary>
    public static HashSet<string> Shown(Engine engine)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var images = new List<Image>();
        var boards = new List<Billboard>();
        foreach (var root in engine.Roots)
        {
            root.GetComponentsInChildren(images);
            root.GetComponentsInChildren(boards);
        }
        foreach (var i in images) if (i.sprite != null) ids.Add(i.sprite.id);
        foreach (var b in boards) if (b.sprite != null) ids.Add(b.sprite.id);
        return ids;
    }

    /// <summary>The pictures the tables and the templates name, known before the scene is built.</summary>
    public static SortedSet<string> FromTables(GameContent content)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var h in content.Heroes) ids.Add(h.Pic);
        foreach (var l in content.Lands)
        {
            ids.Add(l.Pic);
            foreach (var p in l.Props) ids.Add(p);
            foreach (var e in l.Enemies) ids.Add(e.Sprite);
        }
        foreach (var b in content.Bosses) ids.Add(b.Sprite);
        foreach (var s in content.Spells) ids.Add(s.Pic);
        foreach (var r in content.Ranks) ids.Add(r.Pic);
        foreach (var id in Templates.PictureIds) ids.Add(id);
        foreach (var a in Ads.HouseAds.Entries) ids.Add(a.icon);
        ids.Add("ui/television");
        return ids;
    }
}
