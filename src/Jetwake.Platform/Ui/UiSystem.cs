/*
 * Keeps the registered canvases, turns pointer, keyboard and gamepad input into calls on their
 * controls, and holds the labels of the immediate-mode GUI. ProcessInput runs one pass: hit test,
 * reset of control states, press, drag and release, then focus movement, which comes last because
 * the reset also wipes the focus mark. The pressed and the focused control are remembered between
 * passes. Layout gives the pointer, the keys and RectOf their rectangles, and two scratch lists
 * are refilled rather than reallocated, so their contents last only until the next refill. GuiPass
 * is separate: ImmediateGui.Label appends to the current engine's pass until Begin empties it.
 */
using System.Numerics;

namespace Jetwake.Platform;

/// <summary>
/// Lays out the canvases, routes the pointer to the topmost interactable control under it, and moves the
/// keyboard focus on navigable canvases. Drawing is the renderer's; everything here runs headless.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    /// <summary>
    /// Holds the controls the keys can reach, not pointer hits: Navigate clears it,
    /// CollectNavigable fills it, and FirstFocus and IndexOfFocus read it afterwards.
    /// </summary>
    private readonly List<(SceneObject obj, RectF rect, Canvas canvas)> _hitScratch = new();
    /// <summary>
    /// The control that took the last press. It keeps receiving drags and the release even when the
    /// pointer has left it.
    /// </summary>
    private Selectable? _pressed;
    /// <summary>
    /// The pressed control's rectangle as it was at the press, so a drag is measured against one
    /// fixed rectangle.
    /// </summary>
    private RectF _pressedRect;
    private Selectable? _focus;

    internal UiSystem(Engine engine) => _engine = engine;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Screen-space canvases in drawing order (lowest sort order first), live and active only.</summary>
    public IReadOnlyList<Canvas> SortedScreenCanvases()
    {
        // The caller gets this very list, so a result must not be held across another call, which
        // empties it.
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.WorldSpace && c.IsActiveAndEnabled && c.Owner.Scene.IsLoaded) _sorted.Add(c);
        }
        // Insertion sort: stable and allocation-free for the few canvases a scene has.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            // The strict comparison leaves equal orders in the order they were added: sort orders
            // 0, 90, 0 become 0, 0, 90, with the later-added 0 second and so hit-tested before the
            // first.
            while (j >= 0 && Order(_sorted[j]) > Order(c)) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        return _sorted;
    }

    /// <summary>
    /// Overlay canvases are lifted by 100000, so the save notice's 90 counts as 100090 and sorts
    /// above a scene canvas of any smaller order.
    /// </summary>
    private static int Order(Canvas c) => c.SortOrder + (c.Owner.Scene == Engine.Current.Overlay ? 100000 : 0);

    public Selectable? Focus => _focus;

    internal void Add(Canvas c) => _canvases.Add(c);

    internal void Compact()
    {
        // Destroyed canvases and controls are dropped together, so later passes neither walk a
        // dead tree nor send input to a dead control.
        _canvases.RemoveAll(static c => c.IsDestroyed);
        if (_focus is { IsDestroyed: true }) _focus = null;
        if (_pressed is { IsDestroyed: true }) _pressed = null;
    }

    internal void ResetPointer()
    {
        // The press is forgotten without PointerReleased, so a button held at this moment does not
        // click.
        _pressed = null;
        _focus = null;
    }

    /// <summary>Pixels per reference pixel for screen-space canvases.</summary>
    public float Scale => _engine.ScreenHeight / Canvas.ReferenceHeight;

    /// <summary>The canvas's own rectangle: the screen, or the card's size.</summary>
    public RectF CanvasRect(Canvas c) =>
        c.WorldSpace ? new RectF(0, 0, c.WorldSize.X, c.WorldSize.Y) : new RectF(0, 0, _engine.ScreenWidth, _engine.ScreenHeight);

    public float CanvasScale(Canvas c) => c.WorldSpace ? 1f : Scale;

    /// <summary>The rectangle of a child given its parent's rectangle.</summary>
    public static RectF Layout(UiRect? r, RectF parent, float scale)
    {
        // An object without a UiRect fills its parent, so plain grouping objects do not disturb
        // the layout.
        if (r is null) return parent;
        // Anchors scale with the parent and offsets with the screen height. On a 1920 by 1080
        // screen the scale is 1.5, so anchors (0,1) to (1,1) with offsets (0,-30) to (0,0) give y
        // from 1080 - 45 = 1035 to 1080: a strip 45 pixels high.
        float x0 = parent.X + parent.Width * r.AnchorMin.X + r.OffsetMin.X * scale;
        float y0 = parent.Y + parent.Height * r.AnchorMin.Y + r.OffsetMin.Y * scale;
        float x1 = parent.X + parent.Width * r.AnchorMax.X + r.OffsetMax.X * scale;
        float y1 = parent.Y + parent.Height * r.AnchorMax.Y + r.OffsetMax.Y * scale;
        // Corners that cross give a size of zero instead of a negative one; CollectTree leaves
        // such controls out.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The on-screen rectangle of a UI object (walks up to its canvas; for tests and tools).</summary>
    public RectF RectOf(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null) return Layout(obj.GetComponent<UiRect>(), CanvasRect(canvas), CanvasScale(canvas));
        var parentCanvas = obj.GetComponentInParent<Canvas>();
        if (obj.Parent is null || parentCanvas is null) return new RectF(0, 0, _engine.ScreenWidth, _engine.ScreenHeight);
        // Recurses through the parents until an object with a Canvas ends the walk, so each level
        // is laid out inside its real parent rectangle.
        return Layout(obj.GetComponent<UiRect>(), RectOf(obj.Parent), CanvasScale(parentCanvas));
    }

    internal void ProcessInput()
    {
        var input = _engine.InputState;
        var p = input.PointerPosition;
        var hover = HitTest(p, out var hoverRect);
        ClearStates();
        // A control disabled or hidden while held loses the press with no release call, so it does
        // not act.
        if (_pressed is not null && (!_pressed.IsActiveAndEnabled || _pressed.IsDestroyed)) _pressed = null;

        if (input.PointerDown)
        {
            // A press on empty space or a blocker stores null here and leaves the keyboard focus
            // alone; only a press on a control clears it.
            _pressed = hover;
            _pressedRect = hoverRect;
            if (_pressed is not null)
            {
                _focus = null;
                _pressed.PointerPressed(p, hoverRect);
            }
        }
        else if (_pressed is not null && input.PointerHeld)
        {
            _pressed.PointerDragged(p, _pressedRect);
        }

        if (input.PointerUp && _pressed is not null)
        {
            // The field is cleared before the call, so the click's listeners run with no press
            // outstanding. This is not an else branch, so a down and an up in the same pass still
            // make a full click.
            var released = _pressed;
            _pressed = null;
            released.PointerReleased(hover == released);
        }

        if (hover is not null && hover.Interactable) hover.State = input.PointerHeld && _pressed == hover ? SelectableState.Pressed : SelectableState.Highlighted;
        // Set after the hover state, so a held control stays Pressed while the pointer is
        // elsewhere; BrakeButton reads this state to keep braking.
        if (_pressed is not null) _pressed.State = SelectableState.Pressed;

        Navigate(input);
    }

    private void ClearStates()
    {
        for (int i = 0; i < _canvases.Count; i++) ClearStates(_canvases[i].Owner);
    }

    private static void ClearStates(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s) { s.State = s.Interactable ? SelectableState.Normal : SelectableState.Disabled; s.Focused = false; }
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) ClearStates(kids[i]);
    }

    /// <summary>The topmost interactable control under a point, or null (also when a blocking image is on top).</summary>
    public Selectable? HitTest(Vector2 p, out RectF rect)
    {
        rect = default;
        var canvases = SortedScreenCanvases();
        // Walks the drawing order backwards, so the topmost canvas answers first and a blocker on
        // it hides the canvases below.
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            var hit = HitTree(canvas.Owner, CanvasRect(canvas), Scale, p, out rect, out bool blocked);
            if (hit is not null) return hit;
            if (blocked) return null;
        }
        return null;
    }

    private static Selectable? HitTree(SceneObject o, RectF parentRect, float scale, Vector2 p, out RectF rect, out bool blocked)
    {
        rect = default;
        blocked = false;
        if (!o.ActiveInHierarchy) return null;
        var r = o.GetComponent<Canvas>() is not null ? parentRect : Layout(o.GetComponent<UiRect>(), parentRect, scale);
        var kids = o.Children;
        // Children go before their parent and later siblings before earlier ones. They are tested
        // even when the point is outside the parent, since a child's rectangle may reach beyond
        // it.
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(kids[i], r, scale, p, out rect, out blocked);
            if (hit is not null || blocked) return hit;
        }
        if (!r.Contains(p)) return null;
        var sel = o.GetComponent<Selectable>();
        if (sel is not null && sel.IsActiveAndEnabled)
        {
            rect = r;
            if (sel.Interactable) return sel;
            // A control that is not interactable still stops the pointer, so a press on a greyed
            // button does not reach what lies beneath.
            blocked = true;
            return null;
        }
        var img = o.GetComponent<Image>();
        if (img is not null && img.BlocksPointer && img.IsActiveAndEnabled) blocked = true;
        return null;
    }

    // ---- keyboard and gamepad focus ----

    private void Navigate(InputState input)
    {
        int dx = 0, dy = 0;
        // One direction is taken per pass, horizontal before vertical. Y grows downwards, so up is
        // -1.
        if (input.Down[(int)Key.Left] || input.PadDown[(int)PadButton.DPadLeft]) dx = -1;
        else if (input.Down[(int)Key.Right] || input.PadDown[(int)PadButton.DPadRight]) dx = 1;
        else if (input.Down[(int)Key.Up] || input.PadDown[(int)PadButton.DPadUp]) dy = -1;
        else if (input.Down[(int)Key.Down] || input.PadDown[(int)PadButton.DPadDown]) dy = 1;
        bool submit = input.Down[(int)Key.Enter] || input.PadDown[(int)PadButton.A];
        bool tab = input.Down[(int)Key.Tab];
        if (dx == 0 && dy == 0 && !submit && !tab)
        {
            // ClearStates has just removed the mark, so an idle pass must set it again or the
            // focus would vanish from view.
            if (_focus is not null && IsNavigable(_focus)) _focus.Focused = true;
            return;
        }

        _hitScratch.Clear();
        CollectNavigable();
        if (_hitScratch.Count == 0) { _focus = null; return; }

        // With no usable focus, an arrow or Tab only places it, while Enter or A places it and
        // submits that control in the same pass.
        if (_focus is null || !IsNavigable(_focus))
        {
            if (submit && _focus is null) { }
            _focus = FirstFocus();
            if (_focus is not null) _focus.Focused = true;
            if (!submit) return;
        }

        if (submit && _focus is not null)
        {
            _focus.Submit();
        }
        else if (tab)
        {
            int idx = IndexOfFocus();
            // Tab follows the collected order and wraps: with three controls, index 2 goes to 0. A
            // focus missing from the list has index -1 and also goes to 0.
            _focus = _hitScratch[(idx + 1) % _hitScratch.Count].obj.GetComponent<Selectable>();
        }
        else if (_focus is Slider slider && dx != 0)
        {
            // Left and right change a slider's value, so only up, down and Tab move the focus off
            // it.
            slider.Step(dx);
        }
        else
        {
            var from = RectOf(_focus!.Owner).Center;
            Selectable? best = null;
            float bestScore = float.MaxValue;
            foreach (var (obj, rect, _) in _hitScratch)
            {
                var s = obj.GetComponent<Selectable>()!;
                if (s == _focus) continue;
                var d = rect.Center - from;
                float along = d.X * dx + d.Y * dy;
                // Only controls more than one pixel ahead in the key's direction qualify; if none
                // does, the focus stays.
                if (along <= 1f) continue;
                float across = MathF.Abs(dx != 0 ? d.Y : d.X);
                // Sideways distance costs 2.5 times as much, which favours aligned controls. For
                // Right, one 200 ahead scores 200 and beats one 100 ahead but 80 aside, which
                // scores 100 + 200 = 300.
                float score = along + across * 2.5f;
                if (score < bestScore) { bestScore = score; best = s; }
            }
            if (best is not null) _focus = best;
        }
        if (_focus is not null) _focus.Focused = true;
    }

    private int IndexOfFocus()
    {
        for (int i = 0; i < _hitScratch.Count; i++)
            if (_hitScratch[i].obj.GetComponent<Selectable>() == _focus) return i;
        return -1;
    }

    private Selectable? FirstFocus()
    {
        // The top-left-most control of the topmost canvas, a default-focus one if it has any.
        Selectable? best = null;
        float bestScore = float.MaxValue;
        int topOrder = int.MinValue;
        bool anyDefault = false;
        foreach (var (_, _, canvas) in _hitScratch) topOrder = Math.Max(topOrder, Order(canvas));
        foreach (var (obj, _, canvas) in _hitScratch)
            if (Order(canvas) == topOrder && obj.GetComponent<Selectable>()!.DefaultFocus) anyDefault = true;
        foreach (var (obj, rect, canvas) in _hitScratch)
        {
            if (Order(canvas) != topOrder) continue;
            if (anyDefault && !obj.GetComponent<Selectable>()!.DefaultFocus) continue;
            // Height on the screen weighs four times as much as horizontal position: (400,100)
            // scores 800 and beats (0,250) with 1000, but (700,100) scores 1100 and loses to it.
            float score = rect.Y * 4 + rect.X;
            if (score < bestScore) { bestScore = score; best = obj.GetComponent<Selectable>(); }
        }
        return best;
    }

    /// <summary>
    /// Tests the control and its own canvas only; the choice of the topmost canvas is made in
    /// CollectNavigable.
    /// </summary>
    private bool IsNavigable(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.Interactable || !s.Owner.Scene.IsLoaded) return false;
        var canvas = s.Owner.GetComponentInParent<Canvas>();
        if (canvas is null || !canvas.Navigable || !canvas.IsActiveAndEnabled) return false;
        // Only the topmost navigable canvas with controls takes the keys.
        return true;
    }

    private void CollectNavigable()
    {
        var canvases = SortedScreenCanvases();
        int top = int.MinValue;
        for (int i = 0; i < canvases.Count; i++)
        {
            if (!canvases[i].Navigable) continue;
            int before = _hitScratch.Count;
            CollectTree(canvases[i].Owner, CanvasRect(canvases[i]), Scale, canvases[i]);
            // Only a canvas that contributed a control can raise the top, so an empty navigable
            // canvas at order 50 does not take the keys from a filled one at 10.
            if (_hitScratch.Count > before) top = Math.Max(top, Order(canvases[i]));
        }
        // Canvases that share the top order all keep their controls.
        _hitScratch.RemoveAll(h => Order(h.canvas) != top);
    }

    private void CollectTree(SceneObject o, RectF parentRect, float scale, Canvas canvas)
    {
        if (!o.ActiveInHierarchy) return;
        var r = o.GetComponent<Canvas>() is not null ? parentRect : Layout(o.GetComponent<UiRect>(), parentRect, scale);
        var sel = o.GetComponent<Selectable>();
        // A parent is added before its children, and this tree order is the order Tab steps
        // through.
        if (sel is not null && sel.IsActiveAndEnabled && sel.Interactable && r.Width > 0 && r.Height > 0) _hitScratch.Add((o, r, canvas));
        var kids = o.Children;
        for (int i = 0; i < kids.Count; i++) CollectTree(kids[i], r, scale, canvas);
    }
}

/// <summary>A text style of the immediate-mode GUI.</summary>
public sealed class GuiStyle
{
    public TextAlign Alignment = TextAlign.TopLeft;
    public int FontSize = 14;
    public Color TextColor = Color.White;
}

/// <summary>One label drawn by the immediate-mode GUI pass.</summary>
public readonly record struct GuiLabelCommand(RectF Rect, string Text, TextAlign Alignment, int FontSize, Color Color);

/// <summary>The immediate-mode GUI: labels at pixel rectangles, drawn last, recorded anew each pass.</summary>
public sealed class GuiPass
{
    private readonly List<GuiLabelCommand> _commands = new();

    public IReadOnlyList<GuiLabelCommand> Commands => _commands;

    /// <summary>
    /// Must run before a pass records its labels, or those of the previous pass remain in the list.
    /// </summary>
    internal void Begin() => _commands.Clear();

    internal void Add(GuiLabelCommand c) => _commands.Add(c);
}

public static class ImmediateGui
{
    public static void Label(RectF rect, string text, GuiStyle style) =>
        Engine.Current.Gui.Add(new GuiLabelCommand(rect, text, style.Alignment, style.FontSize, style.TextColor));
}
