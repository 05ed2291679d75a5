using Coinstrike.Platform;

namespace Coinstrike.Content;

/// <summary>Every picture the game can show, so the window loads them all before the first frame.</summary>
public static class Pictures
{
    public static IReadOnlyCollection<string> All(GameContent content, Engine engine)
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
        foreach (var p in promos)
            foreach (var g in p.games)
                if (g.image != null) ids.Add(g.image.id);
        foreach (var i in images) if (i.sprite != null) ids.Add(i.sprite.id);
        foreach (var b in boards) if (b.sprite != null) ids.Add(b.sprite.id);
        return ids;
    }
}
