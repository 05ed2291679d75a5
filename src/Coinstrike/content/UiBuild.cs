using Coinstrike.Localisation;
using Coinstrike.Platform;

namespace Coinstrike.Content;

/// <summary>The small builders every HUD layout uses: a node on the canvas, a label, a picture, a keyed caption.</summary>
internal static class UiBuild
{
    public static GameObject Node(Engine engine, Transform parent, string name, float x, float y, float w, float h, bool active = true)
    {
        var g = new GameObject(engine, name);
        g.transform.SetParent(parent);
        g.AddComponent(new UiRect { x = x, y = y, width = w, height = h });
        if (!active) g.SetActive(false);
        return g;
    }

    public static Label Text(Engine engine, Transform parent, string name, float x, float y, float w, float h, string text, float size, TextAlign align = TextAlign.Center)
    {
        var label = Node(engine, parent, name, x, y, w, h).AddComponent(new Label { fontSize = size, align = align });
        label.text = text;
        // A label built empty is filled by code, mostly with numbers written from a buffer: its room
        // is made with it, not by the first dialog that shows one.
        if (text.Length == 0) label.Reserve(32);
        return label;
    }

    public static Image Picture(Engine engine, Transform parent, string name, float x, float y, float w, float h, string? sprite, Color? color = null) =>
        Node(engine, parent, name, x, y, w, h).AddComponent(new Image { sprite = sprite == null ? null : new Sprite(sprite), color = color ?? Color.white });

    /// <summary>A label showing the text of a key in the current language.</summary>
    public static Label Caption(Engine engine, Transform parent, string name, float x, float y, float w, float h, string key, float size, Color? color = null)
    {
        var label = Text(engine, parent, name, x, y, w, h, "", size);
        if (color != null) label.color = color.Value;
        label.gameObject.AddComponent(new LocalisedText { ID = key });
        return label;
    }
}
