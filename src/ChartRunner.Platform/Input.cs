using System.Numerics;

namespace ChartRunner.Platform;

public enum KeyCode
{
    None, Space, Escape, Return, Backspace, Delete, Tab, LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Home, End,
    /// <summary>A gamepad's south face button while the interface focus shows (otherwise the pad's south button is a tap).</summary>
    GamepadSouth,
    /// <summary>A gamepad's shoulder buttons.</summary>
    GamepadLeftShoulder, GamepadRightShoulder,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>
/// The primary pointer (left mouse button or first touch), keys and typed text, as sampled at the
/// start of each frame. Positions are screen pixels with the origin at the bottom left. Hosts push
/// raw events; a press and release that arrive in one frame are spread over two frames so neither
/// is lost.
/// </summary>
public static class Input
{
    enum Kind { Down, Up, Move, KeyDown, KeyUp, Text }
    readonly record struct Event(Kind kind, Vector2 pos, KeyCode key, string text);

    static readonly Queue<Event> queue = new();
    static bool pointerDown, pointerWentDown, pointerWentUp;
    static Vector2 pointerPos, lastPointerPos;
    static readonly HashSet<KeyCode> keys = new(), keysDown = new(), keysUp = new();
    static string typed = "";

    /// <summary>The press that began this frame (or is held) was taken by the interface.</summary>
    public static bool pointerOverUI { get; internal set; }

    // ---- what hosts call ---------------------------------------------------------------------

    public static void PushPointerDown(Vector2 pos) => queue.Enqueue(new Event(Kind.Down, pos, KeyCode.None, ""));
    public static void PushPointerUp(Vector2 pos) => queue.Enqueue(new Event(Kind.Up, pos, KeyCode.None, ""));
    public static void PushPointerMove(Vector2 pos) => queue.Enqueue(new Event(Kind.Move, pos, KeyCode.None, ""));
    public static void PushKeyDown(KeyCode k) => queue.Enqueue(new Event(Kind.KeyDown, default, k, ""));
    public static void PushKeyUp(KeyCode k) => queue.Enqueue(new Event(Kind.KeyUp, default, k, ""));
    public static void PushText(string s) => queue.Enqueue(new Event(Kind.Text, default, KeyCode.None, s));

    /// <summary>A frame that takes no new input: last frame's edges end, what is queued waits for the next frame.</summary>
    internal static void BeginFrameWithoutEvents()
    {
        pointerWentDown = pointerWentUp = false;
        keysDown.Clear(); keysUp.Clear();
        typed = "";
        lastPointerPos = pointerPos;
    }

    internal static void BeginFrame()
    {
        BeginFrameWithoutEvents();
        bool pointerChanged = false;
        while (queue.Count > 0)
        {
            var e = queue.Peek();
            if ((e.kind == Kind.Down || e.kind == Kind.Up) && pointerChanged) break; // one button edge per frame
            if ((e.kind == Kind.KeyDown && keysDown.Contains(e.key)) || (e.kind == Kind.KeyUp && keysUp.Contains(e.key))) break;
            queue.Dequeue();
            switch (e.kind)
            {
                case Kind.Down:
                    pointerPos = e.pos;
                    if (!pointerDown) { pointerDown = true; pointerWentDown = true; pointerChanged = true; }
                    break;
                case Kind.Up:
                    pointerPos = e.pos;
                    if (pointerDown) { pointerDown = false; pointerWentUp = true; pointerChanged = true; }
                    break;
                case Kind.Move:
                    pointerPos = e.pos;
                    break;
                case Kind.KeyDown:
                    if (keys.Add(e.key)) keysDown.Add(e.key);
                    break;
                case Kind.KeyUp:
                    if (keys.Remove(e.key)) keysUp.Add(e.key);
                    break;
                case Kind.Text:
                    typed += e.text;
                    break;
            }
        }
        if (pointerWentDown) pointerOverUI = false;
    }

    internal static void Reset()
    {
        queue.Clear();
        pointerDown = pointerWentDown = pointerWentUp = false;
        pointerPos = lastPointerPos = default;
        keys.Clear(); keysDown.Clear(); keysUp.Clear();
        typed = "";
        pointerOverUI = false;
    }

    // ---- what the game reads -----------------------------------------------------------------

    public static Vector3 mousePosition => new(pointerPos.X, pointerPos.Y, 0f);
    public static Vector2 pointerPosition => pointerPos;
    public static Vector2 pointerDelta => pointerPos - lastPointerPos;

    public static bool GetMouseButton(int button) => button == 0 && pointerDown;
    public static bool GetMouseButtonDown(int button) => button == 0 && pointerWentDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && pointerWentUp;

    /// <summary>The primary pointer as a touch: one touch while it is pressed and on the frame it lifts.</summary>
    public static int touchCount => pointerDown || pointerWentUp ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        var phase = pointerWentDown ? TouchPhase.Began : pointerWentUp ? TouchPhase.Ended :
            pointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = pointerPos, deltaPosition = pointerDelta, phase = phase };
    }

    public static bool GetKey(KeyCode k) => keys.Contains(k);
    public static bool GetKeyDown(KeyCode k) => keysDown.Contains(k);
    public static bool GetKeyUp(KeyCode k) => keysUp.Contains(k);
    public static bool anyKeyDown => keysDown.Count > 0 || pointerWentDown;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => typed;
}
