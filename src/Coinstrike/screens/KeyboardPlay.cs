using System.Numerics;
using Coinstrike.Economy;
using Coinstrike.Platform;

namespace Coinstrike.Screens;

/// <summary>
/// Keyboard play on the HUD. Space (and Enter while nothing has the focus) taps the enemy through
/// the tap area, so the tap's guard holds; 1 to 4 press the panel buttons; Esc presses the close of
/// the top dialog, panel or hint; Tab and the arrows move a focus ring over the buttons of the top
/// panel or dialog (the battle screen when none is open), and Enter presses the focused one as a
/// click would. A key counts once however long it is held.
/// A gamepad plays the same way: A (south) is Enter, B (east) is Esc, the d-pad and left stick are
/// the arrows, the shoulders step through the four panels and Start is 4. Held with no ring, A
/// strikes again as soon as the tap guard lets it (an auto-tap); on the ring it presses once.
/// </summary>
public sealed class KeyboardPlay : Component, IKeyHandler, IPadHandler
{
    public Button? tapArea;

    /// <summary>The map, heroes, magic and settings buttons, for 1 to 4.</summary>
    public Button?[] panelButtons = Array.Empty<Button?>();

    private readonly HashSet<int> held = new();
    private readonly List<Button> candidates = new();
    // The focus each layer had when another came over it, given back when it is on top again.
    private readonly Dictionary<GameObject, Button> parked = new(ReferenceEqualityComparer.Instance);
    private Button? focus;
    // The layer the focus moves in: the top panel or dialog, or this HUD for the battle screen.
    private GameObject? scope;
    private Upgrader? revealed;
    private readonly HashSet<PadButton> padHeld = new();
    // A held A strikes on: set while A is down and its press went to the enemy.
    private bool autoTap;

    /// <summary>The button the focus ring is on, or null.</summary>
    public Button? focused => focus;

    /// <summary>A dialog, panel or hint is open over the battle screen.</summary>
    public bool AnyLayerOpen()
    {
        FindLayers(out var top, out _);
        return top != null;
    }

    protected internal override void Start()
    {
        engine.Input.keyHandler = this;
        engine.Input.padHandler = this;
    }

    protected internal override void OnDestroy()
    {
        if (engine.Input.keyHandler == this) engine.Input.keyHandler = null;
        if (engine.Input.padHandler == this) engine.Input.padHandler = null;
    }

    // Every frame A stays down, a tap goes to the tap area: the guard lets one through per tenth
    // of a second of game time, the same limit as for clicks. An ad over the game stops it.
    protected internal override void Update()
    {
        if (!autoTap) return;
        // The ring taken up while A is held ends the auto-tap: A is then for the ringed button.
        if (focus != null) autoTap = false;
        else if (!engine.services.Ads.Showing) Tap();
    }

    // The focus follows the layers even between keys: a dialog that opens takes the ring away.
    protected internal override void OnGUI()
    {
        if (focus != null || parked.Count > 0) Sync();
    }

    public void KeyDown(int key, KeyMods mods)
    {
        // Held keys count once: a press while the key is still down is a repeat.
        if (!held.Add(key)) return;
        if ((mods & (KeyMods.Control | KeyMods.Alt)) != 0) return;
        switch (key)
        {
            case Keys.Space:
                Tap();
                break;
            case Keys.Enter or Keys.KeypadEnter:
                Sync();
                if (focus != null) Click(focus);
                else Tap();
                break;
            case >= Keys.Digit1 and <= Keys.Digit4:
                OpenPanel(key - Keys.Digit1);
                break;
            case >= Keys.Keypad1 and <= Keys.Keypad4:
                OpenPanel(key - Keys.Keypad1);
                break;
            case Keys.Escape:
                Back();
                break;
            case Keys.Tab:
                Cycle((mods & KeyMods.Shift) != 0 ? -1 : 1);
                break;
            case Keys.Right:
                Move(new Vector2(1, 0));
                break;
            case Keys.Left:
                Move(new Vector2(-1, 0));
                break;
            case Keys.Down:
                Move(new Vector2(0, 1));
                break;
            case Keys.Up:
                Move(new Vector2(0, -1));
                break;
        }
    }

    public void KeyUp(int key) => held.Remove(key);

    public void PadDown(PadButton button)
    {
        if (!padHeld.Add(button)) return;
        switch (button)
        {
            case PadButton.South:
                Sync();
                if (focus != null) Click(focus);
                else
                {
                    Tap();
                    autoTap = true;
                }
                break;
            case PadButton.East:
                Back();
                break;
            case PadButton.Start:
                OpenPanel(3);
                break;
            case PadButton.LeftShoulder:
                StepPanel(-1);
                break;
            case PadButton.RightShoulder:
                StepPanel(1);
                break;
            case PadButton.Right:
                Move(new Vector2(1, 0));
                break;
            case PadButton.Left:
                Move(new Vector2(-1, 0));
                break;
            case PadButton.Down:
                Move(new Vector2(0, 1));
                break;
            case PadButton.Up:
                Move(new Vector2(0, -1));
                break;
        }
    }

    public void PadUp(PadButton button)
    {
        padHeld.Remove(button);
        if (button == PadButton.South) autoTap = false;
    }

    // ------------------------------------------------------------ the keys' actions

    /// <summary>A tap on the tap area, as the pointer gives it; under a dialog the tap area is out of reach.</summary>
    private void Tap()
    {
        FindLayers(out _, out var top);
        if (top != null && KindOf(top) == KeyLayerKind.Dialog) return;
        if (tapArea != null) Click(tapArea);
    }

    private void OpenPanel(int n)
    {
        FindLayers(out _, out var top);
        if (top != null && KindOf(top) == KeyLayerKind.Dialog) return;
        if (n < panelButtons.Length && panelButtons[n] is { } b && b.gameObject.activeInHierarchy) Click(b);
    }

    /// <summary>Opens the panel after (or before) the one that is open, round the four; with none open, the first (or last).</summary>
    private void StepPanel(int delta)
    {
        var hud = GetComponent<GameMenu>();
        if (hud == null || panelButtons.Length == 0) return;
        GameObject?[] panels = { hud.map, hud.heroes, hud.magic, hud.settings };
        int open = -1;
        for (int i = 0; i < panels.Length; i++)
            if (panels[i]?.GetComponent<KeyLayer>() is { isOpen: true }) open = i;
        int n = panelButtons.Length;
        int next = open < 0 ? (delta > 0 ? 0 : n - 1) : open + delta;
        // A panel whose button is not shown yet (magic before it is learnt) is passed over.
        for (int tries = 0; tries < n; tries++, next += delta)
        {
            int i = (next % n + n) % n;
            if (i != open && panelButtons[i] is { interactable: true } b && b.gameObject.activeInHierarchy)
            {
                OpenPanel(i);
                return;
            }
        }
    }

    private void Back()
    {
        FindLayers(out var top, out _);
        if (top == null)
        {
            SetFocus(null);
            return;
        }
        var cancel = CancelOf(top);
        if (cancel != null && cancel.gameObject.activeInHierarchy) Click(cancel);
    }

    private void Cycle(int delta)
    {
        Sync();
        Collect();
        if (candidates.Count == 0) return;
        int i = focus == null ? -1 : candidates.IndexOf(focus);
        if (i < 0)
        {
            SetFocus(delta > 0 ? candidates[0] : candidates[^1]);
            return;
        }
        // Off the last shown row of a longer list, the next row comes into view.
        if (ListSlot(focus!) is var (list, slot) && list != null)
        {
            int next = i + delta;
            bool leaves = next < 0 || next >= candidates.Count || ListSlot(candidates[next]).list != list;
            if (leaves && Scroll(list, slot, delta))
            {
                Collect();
                var row = candidates.Where(b => ListSlot(b) is var (l, s) && l == list && s == slot + delta).ToList();
                if (row.Count > 0)
                {
                    SetFocus(delta > 0 ? row[0] : row[^1]);
                    return;
                }
            }
        }
        SetFocus(candidates[((i + delta) % candidates.Count + candidates.Count) % candidates.Count]);
    }

    private void Move(Vector2 direction)
    {
        Sync();
        Collect();
        if (candidates.Count == 0) return;
        if (focus == null)
        {
            SetFocus(candidates[0]);
            return;
        }
        var best = Nearest(focus, direction);
        // At the edge of the shown rows the list moves, and the row it brings in is next.
        if (direction.Y != 0 && ListSlot(focus) is var (list, slot) && list != null
            && (best == null || ListSlot(best).list != list)
            && Scroll(list, slot, direction.Y > 0 ? 1 : -1))
        {
            Collect();
            best = Nearest(focus, direction) ?? best;
        }
        if (best != null) SetFocus(best);
    }

    /// <summary>A click as the pointer gives it: down, click, up. A row's hidden group is shown first.</summary>
    private void Click(Button b)
    {
        if (!b.gameObject.activeInHierarchy) RowOf(b)?.KeyReveal(true);
        b.PointerDown();
        b.Press();
        b.PointerUp();
    }

    // ------------------------------------------------------------ layers

    /// <summary>
    /// The top-most open layer of any kind (for Esc) and the top-most panel or dialog (for the
    /// focus), in drawing order: what is drawn last lies on top. A full-screen cover that takes
    /// taps (a dialog without a mark) counts as a dialog.
    /// </summary>
    private void FindLayers(out GameObject? top, out GameObject? topScope)
    {
        top = null;
        topScope = null;
        if (gameObject.activeInHierarchy) Visit(gameObject, ref top, ref topScope);
    }

    private void Visit(GameObject g, ref GameObject? top, ref GameObject? topScope)
    {
        if (g != gameObject)
        {
            var layer = g.GetComponent<KeyLayer>();
            if (layer != null)
            {
                if (!layer.isOpen) return;
                top = g;
                if (layer.kind != KeyLayerKind.Hint) topScope = g;
            }
            else if (IsCover(g))
            {
                top = topScope = g;
            }
        }
        foreach (var child in g.transform.children)
            if (child.gameObject.activeSelf && !child.gameObject.destroyed) Visit(child.gameObject, ref top, ref topScope);
    }

    private static bool IsCover(GameObject g)
    {
        var rect = g.GetComponent<UiRect>();
        var image = g.GetComponent<Image>();
        return rect != null && image != null && image.enabled && image.raycastTarget
            && rect.x <= 0 && rect.y <= 0 && rect.width >= Content.HudLayout.Width && rect.height >= Content.HudLayout.Height;
    }

    private static KeyLayerKind KindOf(GameObject layer) => layer.GetComponent<KeyLayer>()?.kind ?? KeyLayerKind.Dialog;

    /// <summary>What Esc presses: the layer's own choice, or else a close button inside it.</summary>
    private static Button? CancelOf(GameObject layer)
    {
        var marked = layer.GetComponent<KeyLayer>();
        if (marked != null) return marked.cancel;
        var buttons = new List<Button>();
        layer.GetComponentsInChildren(buttons);
        return buttons.FirstOrDefault(b => b.gameObject.name.EndsWith("Close", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------ focus

    /// <summary>Follows the top layer: parks the focus of a layer that something covered, gives back a parked one, drops a focus that is gone.</summary>
    private void Sync()
    {
        FindLayers(out _, out var top);
        var now = top ?? gameObject;
        if (now != scope)
        {
            if (focus != null && scope != null) parked[scope] = focus;
            scope = now;
            parked.Remove(now, out var back);
            SetFocus(back);
            // Layers that have closed keep nothing.
            foreach (var g in parked.Keys.Where(k => k != gameObject && !k.activeInHierarchy).ToList())
                parked.Remove(g);
        }
        if (focus != null)
        {
            Collect();
            if (!candidates.Contains(focus)) SetFocus(null);
        }
    }

    private void SetFocus(Button? b)
    {
        if (focus != null) focus.keyFocus = false;
        focus = b;
        if (b != null) b.keyFocus = true;
        var row = b == null ? null : RowOf(b);
        if (row != revealed)
        {
            revealed?.KeyReveal(false);
            revealed = row;
        }
        row?.KeyReveal(true);
    }

    /// <summary>The buttons of the focus's layer in drawing order; a hero row gives its main button, then ×10, ×100 and Max.</summary>
    private void Collect()
    {
        candidates.Clear();
        var root = scope ?? gameObject;
        if (!root.activeInHierarchy) return;
        Gather(root, root);
        // A panel's close comes last: Tab starts on what the panel is for.
        if (scope?.GetComponent<KeyLayer>() is { kind: KeyLayerKind.Panel, cancel: { } close } && candidates.Remove(close))
            candidates.Add(close);
    }

    private void Gather(GameObject g, GameObject root)
    {
        if (g != root)
        {
            // Over the battle screen, closed layers and covers are not part of it.
            if (g.GetComponent<KeyLayer>() is { kind: not KeyLayerKind.Hint, isOpen: false }) return;
            var row = g.GetComponent<Upgrader>();
            if (row != null)
            {
                if (row.buttonUpgrade is { } main && main.gameObject.activeInHierarchy)
                {
                    candidates.Add(main);
                    if (!row.locked)
                        foreach (var b in new Button?[] { row.buttonX10Upgrade, row.buttonX100Upgrade, row.buttonMaxUpgrade })
                            if (b != null && b.enabled) candidates.Add(b);
                }
                return;
            }
        }
        var button = g.GetComponent<Button>();
        if (button != null && button.enabled && !button.passTapsToField && button != tapArea) candidates.Add(button);
        foreach (var child in g.transform.children)
            if (child.gameObject.activeSelf && !child.gameObject.destroyed) Gather(child.gameObject, root);
    }

    private static Upgrader? RowOf(Button b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
        {
            var row = t.gameObject.GetComponent<Upgrader>();
            if (row != null)
                return row.buttonUpgrade == b || row.buttonX10Upgrade == b || row.buttonX100Upgrade == b || row.buttonMaxUpgrade == b ? row : null;
        }
        return null;
    }

    /// <summary>
    /// The nearest button lying wholly past this one that way (a button beside it in the same row
    /// is not "below" it); straight ahead counts more than to the side.
    /// </summary>
    private Button? Nearest(Button from, Vector2 direction)
    {
        var a = Bounds(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (b == from) continue;
            var r = Bounds(b);
            float gap = direction.X > 0 ? r.X - a.Z : direction.X < 0 ? a.X - r.Z : direction.Y > 0 ? r.Y - a.W : a.Y - r.W;
            if (gap < -4) continue;
            var d = Centre(r) - Centre(a);
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            float score = Math.Max(0, gap) + 2 * across;
            if (score < bestScore)
            {
                best = b;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>Left, top, right and bottom on the canvas.</summary>
    private static Vector4 Bounds(Button b)
    {
        var r = b.GetComponent<UiRect>();
        return r == null ? Vector4.Zero : new Vector4(r.x, r.y, r.x + r.width, r.y + r.height);
    }

    private static Vector2 Centre(Vector4 r) => new((r.X + r.Z) / 2, (r.Y + r.W) / 2);

    /// <summary>The scrolling list and the index of its slot that holds the button, if any.</summary>
    private static (ScrollList? list, int slot) ListSlot(Button b)
    {
        for (var t = b.transform.parent; t != null; t = t.parent)
        {
            var list = t.parent?.gameObject.GetComponent<ScrollList>();
            if (list == null) continue;
            int i = Array.IndexOf(list.slots, t.gameObject);
            if (i >= 0) return (list, i);
        }
        return (null, -1);
    }

    /// <summary>Moves the list one row on when the slot is at the edge of the shown ones and more lie beyond.</summary>
    private static bool Scroll(ScrollList list, int slot, int delta)
    {
        if (delta > 0 && slot == list.first + list.visible - 1 && list.first < list.maxFirst)
        {
            list.ScrollTo(slot + 1);
            return true;
        }
        if (delta < 0 && slot == list.first && list.first > 0)
        {
            list.ScrollTo(slot - 1);
            return true;
        }
        return false;
    }
}
