using System.Numerics;

namespace ChartRunner.Platform.UI;

/// <summary>
/// Routes the primary pointer to the interface at the start of each frame, before any game code
/// reads input: down/up/click/drag go to the topmost raycast target and its handlers up the
/// hierarchy. A press that lands on the interface sets <see cref="Input.pointerOverUI"/> so the
/// game does not also treat it as a tap.
/// </summary>
public static class EventSystem
{
    static GameObject? pressed;
    static Vector2 pressPos;
    static InputField? focused;

    public static GameObject? currentPressed => pressed;

    /// <summary>
    /// Screen overlays drawn above every canvas (advertisement cards, consent) see a press first:
    /// return true to take it, and then neither the interface nor the game gets that press.
    /// </summary>
    public static Func<Vector2, bool>? overlayPress;
    static bool overlayHolds;
    public static InputField? focusedField => focused;

    /// <summary>True while the current press started on the interface.</summary>
    public static bool IsPointerOverGameObject() => Input.pointerOverUI;

    internal static void Focus(InputField? field)
    {
        if (ReferenceEquals(field, focused)) return;
        var old = focused;
        focused = field;
        if (old != null && EngineObject.IsAlive(old)) old.EndEdit();
        if (field != null) { field.isFocused = true; field.caretBlinkStart = Time.unscaledTime; }
    }

    internal static void Process()
    {
        if (pressed != null && !EngineObject.IsAlive(pressed)) pressed = null;
        if (focused != null && (!EngineObject.IsAlive(focused) || !focused.isActiveAndEnabled)) focused = null;

        var pos = Input.pointerPosition;
        if (Input.GetMouseButtonDown(0) && overlayPress != null && overlayPress(pos))
        {
            overlayHolds = true;
            Input.pointerOverUI = true;
            pressed = null;
            return;
        }
        if (overlayHolds)
        {
            // the rest of a press an overlay took: its drag and release belong to it too
            Input.pointerOverUI = true;
            if (!Input.GetMouseButton(0)) overlayHolds = false;
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            var hit = RaycastTop(pos);
            pressPos = pos;
            if (hit != null)
            {
                Input.pointerOverUI = true;
                pressed = hit.gameObject;
                var e = Data(pos);
                Send<IPointerDownHandler>(pressed, h => h.OnPointerDown(e));
                if (focused != null && !pressed.transform.IsChildOf(focused.transform)) Focus(null);
            }
            else
            {
                pressed = null;
                if (focused != null) Focus(null);
            }
        }
        else if (Input.GetMouseButton(0) && pressed != null && Input.pointerDelta != Vector2.Zero)
        {
            var e = Data(pos);
            Send<IDragHandler>(pressed, h => h.OnDrag(e));
        }

        if (Input.GetMouseButtonUp(0) && pressed != null)
        {
            var target = pressed;
            pressed = null;
            var e = Data(pos);
            Send<IPointerUpHandler>(target, h => h.OnPointerUp(e));
            var upHit = RaycastTop(pos);
            var clickOwner = HandlerObject<IPointerClickHandler>(target);
            if (upHit != null && clickOwner != null && upHit.transform.IsChildOf(clickOwner.transform))
                Send<IPointerClickHandler>(target, h => h.OnPointerClick(e));
        }

        if (focused != null)
        {
            if (Input.inputString.Length > 0) focused.Type(Input.inputString);
            if (Input.GetKeyDown(KeyCode.Backspace)) focused.Backspace();
            if (Input.GetKeyDown(KeyCode.Return)) Focus(null);
        }

        FocusNavigator.Process();
    }

    /// <summary>A press and release of a control from the keyboard or a pad: down, click and up, as a pointer would send them.</summary>
    internal static void PressByKey(GameObject target, Vector2 at)
    {
        pressPos = at;
        var e = Data(at);
        Send<IPointerDownHandler>(target, h => h.OnPointerDown(e));
        Send<IPointerClickHandler>(target, h => h.OnPointerClick(e));
        Send<IPointerUpHandler>(target, h => h.OnPointerUp(e));
    }

    static PointerEventData Data(Vector2 pos) => new() { position = pos, pressPosition = pressPos, delta = Input.pointerDelta, pressTarget = pressed };

    static GameObject? HandlerObject<T>(GameObject from) where T : class
    {
        for (var t = from.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c is T && c is Behaviour b && b.isActiveAndEnabled) return t.gameObject;
        return null;
    }

    /// <summary>Calls the handler on every enabled component of the first object up the hierarchy that has one.</summary>
    static void Send<T>(GameObject from, Action<T> call) where T : class
    {
        var owner = HandlerObject<T>(from);
        if (owner == null) return;
        foreach (var c in owner.Components.ToArray())
            if (c is T h && c is Behaviour b && b.isActiveAndEnabled) Engine.Call(b, _ => call(h));
    }

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public static Graphic? RaycastTop(Vector2 screen)
    {
        var list = Canvas.all;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled) continue;
            var hit = RaycastIn(c.transform, screen);
            if (hit != null) return hit;
        }
        return null;
    }

    static Graphic? RaycastIn(Transform t, Vector2 screen)
    {
        if (!t.gameObject.activeSelf) return null;
        if (!CanvasGroupBlocks(t)) return null;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = RaycastIn(t.GetChild(i), screen);
            if (hit != null) return hit;
        }
        // the list itself, not the read-only view: its enumerator is not boxed on every object of every press
        foreach (var comp in t.gameObject.components)
        {
            if (comp is Graphic g && g.raycastTarget && g.enabled && !g.destroyed && t is RectTransform rt && rt.ContainsScreenPoint(screen))
                return g;
        }
        return null;
    }

    static bool CanvasGroupBlocks(Transform t)
    {
        var g = t.gameObject.GetComponent<CanvasGroup>();
        return g == null || !g.enabled || g.blocksRaycasts;
    }

    internal static void Reset() { pressed = null; focused = null; overlayHolds = false; FocusNavigator.Reset(); }
}
