namespace Holdout.Engine;

/// <summary>One raycast target under a point: the graphic and its rectangle in window pixels.</summary>
public readonly record struct UiHit(Graphic Graphic, Rect ScreenRect)
{
    public GameObject GameObject => Graphic.GameObject;
}

/// <summary>The UI's frame work: pointer events in frame step 2 (hover, press, release, click, drag),
/// scripted clicks by button name, state colours, hit testing and the list the window draws.
/// The mouse only reaches the UI while the cursor is free (not locked for mouse look).</summary>
public static partial class UiSystem
{
    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public readonly List<Canvas> Canvases = new();
        public readonly List<Selectable> Selectables = new();
        public readonly List<(Graphic g, UiFrame f, Canvas c, float alpha, bool blocks)> Collected = new();
        public readonly List<Selectable> SelectableScratch = new();
        public readonly List<Canvas> SortScratch = new();
        public readonly HashSet<GameObject> HoverChain = new();
        public readonly HashSet<GameObject> HoverScratch = new();
        public readonly Queue<string> QueuedClicks = new();
        public readonly PointerEventData Data = new();
        public GameObject? _hovered;
        public GameObject? _pressObject;
        public IPointerClickHandler? _clickTarget;
        public IDragHandler? _dragTarget;
        public Vector2 _lastDragPos;
        public bool IsPointerOverUi;
    }

    private static State S => World.Current.Get<State>();
    private static List<Canvas> Canvases => S.Canvases;
    private static List<Selectable> Selectables => S.Selectables;
    private static List<(Graphic g, UiFrame f, Canvas c, float alpha, bool blocks)> Collected => S.Collected;
    private static List<Selectable> SelectableScratch => S.SelectableScratch;
    private static List<Canvas> SortScratch => S.SortScratch;
    private static HashSet<GameObject> HoverChain => S.HoverChain;
    private static HashSet<GameObject> HoverScratch => S.HoverScratch;
    private static Queue<string> QueuedClicks => S.QueuedClicks;
    private static PointerEventData Data => S.Data;
    private static GameObject? _hovered { get => S._hovered; set => S._hovered = value; }
    private static GameObject? _pressObject { get => S._pressObject; set => S._pressObject = value; }
    private static IPointerClickHandler? _clickTarget { get => S._clickTarget; set => S._clickTarget = value; }
    private static IDragHandler? _dragTarget { get => S._dragTarget; set => S._dragTarget = value; }
    private static Vector2 _lastDragPos { get => S._lastDragPos; set => S._lastDragPos = value; }
    /// <summary>The pointer is over a UI raycast target, or holds a press that began on one.
    /// Mouse look and firing ignore the mouse while this is true.</summary>
    public static bool IsPointerOverUi { get => S.IsPointerOverUi; private set => S.IsPointerOverUi = value; }
    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public static GameObject? HoveredObject => _hovered;
    /// <summary>The object that took the current press (null when none).</summary>
    public static GameObject? PressedObject => _pressObject;

    internal static void Register(Canvas c) { if (!Canvases.Contains(c)) Canvases.Add(c); }
    internal static void Unregister(Canvas c) => Canvases.Remove(c);
    internal static void Register(Selectable s) { if (!Selectables.Contains(s)) Selectables.Add(s); }
    internal static void Unregister(Selectable s) => Selectables.Remove(s);

    // ---- frame step 2 ----

    internal static void ProcessPointer()
    {
        while (QueuedClicks.Count > 0) Click(QueuedClicks.Dequeue());

        bool free = !Input.CursorLocked;
        Vector2 pos = Input.MousePosition;
        Collect();
        GameObject? hit = free ? RaycastCollected(pos)?.GameObject : null;
        Data.Position = pos;
        Data.Delta = Input.MouseDelta;
        Data.Target = hit;
        Data.Scripted = false;
        Data.Button = MouseButton.Left;
        UpdateHover(hit);

        if (Input.RawMouseButtonDown(MouseButton.Left) && hit != null && _pressObject == null) Press(hit, pos);
        if (_pressObject != null && _dragTarget != null && Input.RawMouseButton(MouseButton.Left) && pos != _lastDragPos)
        {
            _lastDragPos = pos;
            if (_dragTarget is Component dc && dc.IsActiveAndEnabled) Guard(() => _dragTarget.OnDrag(Data), dc);
        }
        if (_pressObject != null && !Input.RawMouseButton(MouseButton.Left)) Release(hit);

        IsPointerOverUi = hit != null || _pressObject != null;
        ProcessFocus(hit);
        float dt = Time.UnscaledDeltaTime;
        SelectableScratch.Clear();
        SelectableScratch.AddRange(Selectables);
        foreach (var s in SelectableScratch)
        {
            s.IsPointerInside = HoverChain.Contains(s.GameObject);
            s.UpdateTint(dt);
        }
    }

    private static void Press(GameObject hit, Vector2 pos)
    {
        Data.PressPosition = pos;
        var down = FindHandler<IPointerDownHandler>(hit);
        var click = FindHandler<IPointerClickHandler>(hit);
        _clickTarget = click;
        _dragTarget = FindHandler<IDragHandler>(hit);
        _lastDragPos = pos;
        _pressObject = ((Component?)down ?? (Component?)click)?.GameObject ?? hit;
        if (down != null) Guard(() => down.OnPointerDown(Data), (Component)down);
    }

    private static void Release(GameObject? hitNow)
    {
        var pressed = _pressObject!;
        var click = _clickTarget;
        _pressObject = null; _clickTarget = null; _dragTarget = null;
        if (pressed.IsAlive)
            foreach (var c in pressed.Components.ToArray())
                if (c is IPointerUpHandler up && c.IsActiveAndEnabled) Guard(() => up.OnPointerUp(Data), c);
        if (click != null && hitNow != null && FindHandler<IPointerClickHandler>(hitNow) == click && click is Component cc && cc.IsActiveAndEnabled)
            Guard(() => click.OnPointerClick(Data), cc);
    }

    private static void UpdateHover(GameObject? hit)
    {
        _hovered = hit;
        HoverScratch.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent) HoverScratch.Add(t.GameObject);
        foreach (var go in HoverChain)
            if (!HoverScratch.Contains(go) && go.IsAlive) Send<IPointerExitHandler>(go, h => h.OnPointerExit(Data));
        foreach (var go in HoverScratch)
            if (!HoverChain.Contains(go)) Send<IPointerEnterHandler>(go, h => h.OnPointerEnter(Data));
        HoverChain.Clear();
        HoverChain.UnionWith(HoverScratch);
    }

    private static void Send<T>(GameObject go, Action<T> call) where T : class
    {
        foreach (var c in go.Components.ToArray())
            if (c is T h && c.IsActiveAndEnabled) Guard(() => call(h), c);
    }

    private static void Guard(Action a, Component c)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Pointer handler {c.GetType().Name} on '{c.GameObject.Name}' failed: {e}"); }
    }

    /// <summary>The nearest active, enabled component implementing T on the object or its ancestors.</summary>
    public static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            // By index: a foreach over the read-only list boxes an enumerator for every object visited.
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    // ---- scripted clicks ----

    /// <summary>Click the first active, interactable button (or, failing that, toggle) with this object
    /// name, in creation order: pointer-down, pointer-up and click, at once. False when there is none.</summary>
    public static bool Click(string buttonName)
    {
        var target = Clickable(buttonName);
        if (target == null)
        {
            Log.Warn($"Click '{buttonName}': no active, interactable button of that name.");
            return false;
        }
        var e = new PointerEventData { Scripted = true, Target = target.GameObject, Position = Input.MousePosition, PressPosition = Input.MousePosition };
        Guard(() => target.OnPointerDown(e), target);
        Guard(() => target.OnPointerUp(e), target);
        if (target is IPointerClickHandler ch) Guard(() => ch.OnPointerClick(e), target);
        return true;
    }

    /// <summary>Whether <see cref="Click"/> would find a button (or toggle) of this name now.</summary>
    public static bool CanClick(string buttonName) => Clickable(buttonName) != null;

    private static Selectable? Clickable(string buttonName)
    {
        foreach (var b in Component.FindObjectsOfType<Button>())
            if (b.Name == buttonName && b.IsInteractable() && b.GameObject.IsAlive) return b;
        foreach (var t in Component.FindObjectsOfType<Toggle>())
            if (t.Name == buttonName && t.IsInteractable() && t.GameObject.IsAlive) return t;
        return null;
    }

    /// <summary>Click by name in the next pointer step (frame step 2), as the mouse would.</summary>
    public static void QueueClick(string buttonName) => QueuedClicks.Enqueue(buttonName);

    // ---- layout, hit testing and drawing ----

    /// <summary>Root canvases that are drawn, bottom first.</summary>
    public static List<Canvas> SortedCanvases()
    {
        SortScratch.Clear();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && c.GameObject.IsAlive && c.IsRoot) SortScratch.Add(c);
        SortScratch.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.CreationOrder.CompareTo(b.CreationOrder));
        return SortScratch;
    }

    private static void Collect()
    {
        Collected.Clear();
        int w = Screen.Width, h = Screen.Height;
        foreach (var canvas in SortedCanvases()) Visit(canvas.Transform, canvas.RootFrame(w, h), canvas, true, 1f, canvas.receivesPointer);
    }

    private static void Visit(Transform t, in UiFrame parentFrame, Canvas canvas, bool root, float alpha, bool blocks)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy || !go.IsAlive) return;
        var frame = root ? parentFrame : UiLayout.Child(parentFrame, go.GetComponent<RectTransform>());
        if (go.GetComponent<CanvasGroup>() is { } group && group.IsActiveAndEnabled)
        {
            alpha *= Mathf.Clamp01(group.alpha);
            blocks &= group.blocksRaycasts;
        }
        if (alpha <= 0f && !blocks) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) Collected.Add((g, frame, canvas, alpha, blocks));
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], frame, canvas, false, alpha, blocks);
    }

    private static UiHit? RaycastCollected(Vector2 pos)
    {
        for (int i = Collected.Count - 1; i >= 0; i--)
        {
            var (g, f, _, _, blocks) = Collected[i];
            if (!g.raycastTarget || !blocks) continue;
            var r = f.ScreenRect;
            if (r.Contains(pos)) return new UiHit(g, r);
        }
        return null;
    }

    /// <summary>Every raycast target under a window point, topmost first.</summary>
    public static List<UiHit> RaycastAll(Vector2 screenPos)
    {
        Collect();
        var hits = new List<UiHit>();
        for (int i = Collected.Count - 1; i >= 0; i--)
        {
            var (g, f, _, _, blocks) = Collected[i];
            if (!g.raycastTarget || !blocks) continue;
            var r = f.ScreenRect;
            if (r.Contains(screenPos)) hits.Add(new UiHit(g, r));
        }
        return hits;
    }

    /// <summary>The topmost raycast target under a window point, or null.</summary>
    public static GameObject? Raycast(Vector2 screenPos)
    {
        Collect();
        return RaycastCollected(screenPos)?.GameObject;
    }

    /// <summary>Everything the canvases draw this frame, back to front, in window pixels.</summary>
    public static List<UiDrawItem> BuildDrawList(List<UiDrawItem>? into = null)
    {
        into ??= new List<UiDrawItem>();
        into.Clear();
        Collect();
        foreach (var (g, f, _, alpha, _) in Collected)
        {
            if (alpha <= 0f) continue;
            int first = into.Count;
            try { g.Populate(into, f); }
            catch (Exception e) { Log.Error($"{g.GetType().Name} on '{g.GameObject.Name}' could not be laid out: {e.Message}"); }
            if (alpha < 1f)
                for (int i = first; i < into.Count; i++)
                {
                    var it = into[i];
                    it.Color = it.Color with { A = it.Color.A * alpha };
                    it.OutlineColor = it.OutlineColor with { A = it.OutlineColor.A * alpha };
                    it.ShadowColor = it.ShadowColor with { A = it.ShadowColor.A * alpha };
                    into[i] = it;
                }
        }
        AppendFocusRing(into);
        return into;
    }
}
