using System.Numerics;

namespace ChartRunner.Platform.UI;

/// <summary>
/// Keyboard and gamepad play of the interface: Tab / Shift+Tab and the arrow keys (the pad's
/// d-pad and stick arrive as arrow keys) move a visible focus between the buttons a player can
/// see and press, Enter (or the pad's south button while the focus shows) presses it. The focus
/// stays hidden until a navigation key is used, hides again on a pointer press or when the control
/// it rests on goes away, and only ever rests on a control that is shown, interactable and not
/// covered by another element — so a tap key pressed during a run never lands on a hidden button.
/// </summary>
public static class FocusNavigator
{
    /// <summary>Something the focus can rest on: an interface control, or a button of a publisher overlay.</summary>
    public readonly struct Target
    {
        public readonly Selectable? control;
        public readonly Rect rect;
        public Target(Selectable? control, Rect rect) { this.control = control; this.rect = rect; }
        public bool IsOverlay => control == null;
    }

    /// <summary>
    /// The buttons of the screen overlays drawn above every canvas (advertisement card, consent
    /// banner), in screen pixels, and whether one of them is modal (then only they can be focused).
    /// Set by the desktop host; pressing one goes through <see cref="EventSystem.overlayPress"/>.
    /// </summary>
    public static Func<(IReadOnlyList<Rect> buttons, bool modal)>? overlayTargets;

    static readonly List<Target> candidates = new();
    static Target? current;
    static readonly Vector3[] corners = new Vector3[4];

    /// <summary>True while the focus ring is shown.</summary>
    public static bool visible => current != null;
    /// <summary>The focused control, or null (also null when the focus is on an overlay button).</summary>
    public static Selectable? focused => current?.control;
    /// <summary>The focused rectangle in screen pixels (origin bottom left); only meaningful while <see cref="visible"/>.</summary>
    public static Rect focusedRect => current?.rect ?? default;

    public static void Hide() => current = null;

    internal static void Reset() { current = null; candidates.Clear(); }

    /// <summary>Every place the focus may rest on now, in reading order (top to bottom, then left to right).</summary>
    public static IReadOnlyList<Target> Candidates()
    {
        Collect();
        return candidates;
    }

    internal static void Process()
    {
        if (Input.GetMouseButtonDown(0)) { Hide(); return; }

        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        int move = 0; Vector2 dir = default;
        if (Input.GetKeyDown(KeyCode.Tab)) move = shift ? -1 : 1;
        else if (Input.GetKeyDown(KeyCode.UpArrow)) dir = new Vector2(0, 1);
        else if (Input.GetKeyDown(KeyCode.DownArrow)) dir = new Vector2(0, -1);
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) dir = new Vector2(-1, 0);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) dir = new Vector2(1, 0);
        bool submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.GamepadSouth);

        // a text field being typed into keeps its keys (Enter ends the edit there)
        if (EventSystem.focusedField != null) return;

        if (move == 0 && dir == default && !submit)
        {
            if (current != null) Revalidate();
            return;
        }

        Collect();
        if (candidates.Count == 0) { current = null; return; }
        int at = current is { } c ? IndexOf(c) : -1;
        if (at < 0)
        {
            // the first navigation key only shows the focus, on the screen's main button
            current = submit ? null : candidates[Largest()];
            return;
        }

        if (submit) { Press(candidates[at]); return; }
        if (move != 0) current = candidates[(at + move + candidates.Count) % candidates.Count];
        else current = candidates[Nearest(at, dir)];
    }

    static void Press(Target t)
    {
        if (t.IsOverlay)
        {
            // overlay buttons take presses by position, like a click would
            EventSystem.overlayPress?.Invoke(t.rect.center);
            current = null;
            return;
        }
        var control = t.control!;
        EventSystem.PressByKey(control.gameObject, t.rect.center);
        // the focus stays where it is while the control is still there; Revalidate hides it if not
    }

    /// <summary>Keeps the focus only while its place is still a candidate (shown, interactable, uncovered); follows it when it moves.</summary>
    static void Revalidate()
    {
        Collect();
        int at = IndexOf(current!.Value);
        current = at < 0 ? null : candidates[at];
    }

    static int IndexOf(Target t)
    {
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (t.control != null ? ReferenceEquals(c.control, t.control) : c.IsOverlay && Near(c.rect, t.rect)) return i;
        }
        return -1;
    }

    static bool Near(Rect a, Rect b) => Vector2.Distance(a.center, b.center) < 2f && MathF.Abs(a.width - b.width) < 2f;

    static int Largest()
    {
        int best = 0; float area = -1f;
        for (int i = 0; i < candidates.Count; i++)
        {
            float a = candidates[i].rect.width * candidates[i].rect.height;
            if (a > area + 0.5f) { area = a; best = i; }
        }
        return best;
    }

    /// <summary>The candidate that lies most nearly in the direction asked; stays put when nothing does.</summary>
    static int Nearest(int from, Vector2 dir)
    {
        var c = candidates[from].rect.center;
        int best = from; float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == from) continue;
            var d = candidates[i].rect.center - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    static void Collect()
    {
        candidates.Clear();
        bool modal = false;
        if (overlayTargets != null)
        {
            var (buttons, isModal) = overlayTargets();
            modal = isModal;
            for (int i = 0; i < buttons.Count; i++) if (OnScreen(buttons[i])) candidates.Add(new Target(null, buttons[i]));
        }
        if (!modal)
        {
            var canvases = Canvas.all;
            for (int i = canvases.Count - 1; i >= 0; i--)
                if (canvases[i].isActiveAndEnabled) Walk(canvases[i].transform);
        }
        SortReadingOrder();
    }

    static void Walk(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Selectable s && Focusable(s, out var r)) { candidates.Add(new Target(s, r)); break; }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
    }

    static bool Focusable(Selectable s, out Rect r)
    {
        r = default;
        if (!s.isActiveAndEnabled || !s.IsInteractable() || s is Slider) return false;
        if (s.transform is not RectTransform rt) return false;
        if (CanvasGroup.EffectiveAlpha(rt) < 0.05f || !CanvasGroup.BlocksRaycasts(rt)) return false;
        rt.GetWorldCorners(corners);
        float x0 = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float x1 = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
        float y0 = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
        float y1 = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        r = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (r.width < 4f || r.height < 4f || !OnScreen(r)) return false;
        // what a press on its middle would reach must be this control: nothing covers it
        var hit = EventSystem.RaycastTop(r.center);
        return hit != null && hit.transform.IsChildOf(s.transform);
    }

    static bool OnScreen(Rect r)
    {
        var c = r.center;
        return c.X >= 0 && c.Y >= 0 && c.X <= Screen.width && c.Y <= Screen.height;
    }

    static readonly IComparer<Target> byHeight = Comparer<Target>.Create((a, b) => b.rect.center.Y.CompareTo(a.rect.center.Y));
    static readonly IComparer<Target> byX = Comparer<Target>.Create((a, b) => a.rect.center.X.CompareTo(b.rect.center.X));

    /// <summary>Top to bottom; controls whose centres lie within half a height of the row's first share its row, left to right.</summary>
    static void SortReadingOrder()
    {
        candidates.Sort(byHeight);
        int start = 0;
        while (start < candidates.Count)
        {
            var first = candidates[start].rect;
            int end = start + 1;
            while (end < candidates.Count &&
                   first.center.Y - candidates[end].rect.center.Y <= 0.5f * MathF.Min(first.height, candidates[end].rect.height)) end++;
            if (end - start > 1) candidates.Sort(start, end - start, byX);
            start = end;
        }
    }
}
