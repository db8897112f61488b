using System.Numerics;
using ChartRunner.Platform.UI;
using Raylib_cs;

namespace ChartRunner.Platform.Desktop;

/// <summary>
/// Any controller raylib sees plays like the keyboard: the south face button and the right
/// trigger tap (as Space does) — except that the south button presses the focused interface
/// control while the focus ring shows; the d-pad and the left stick are the arrow keys (the stick
/// repeats while held). A pad unplugged mid-press releases what it held, so nothing sticks.
/// </summary>
public sealed class GamepadInput
{
    /// <summary>One pad's buttons this frame, read from raylib or given by a test.</summary>
    public struct PadFrame
    {
        public bool connected, south, trigger, up, down, left, right, leftShoulder, rightShoulder;
        public Vector2 stick;
    }

    public const int MaxPads = 4;
    const float StickThreshold = 0.6f, RepeatDelay = 0.4f, RepeatEvery = 0.18f;

    struct PadState
    {
        public bool tapHeld, southAsKey, up, down, left, right, leftShoulder, rightShoulder;
        public int stickDir; // 0 none, else 1 + index into Arrows
        public float stickHeld, nextRepeat;
    }

    static readonly KeyCode[] Arrows = { KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow, KeyCode.RightArrow };
    readonly PadState[] pads = new PadState[MaxPads];

    /// <summary>True while some pad holds a tap (the host then leaves the pointer to it).</summary>
    public bool tapHeld
    {
        get { foreach (var p in pads) if (p.tapHeld) return true; return false; }
    }

    /// <summary>Reads every pad from raylib and feeds the engine's input.</summary>
    public void Poll(Vector2 tapAt, bool pointerBusy, float dt)
    {
        for (int i = 0; i < MaxPads; i++) Step(i, Read(i), tapAt, pointerBusy, dt);
    }

    static PadFrame Read(int i)
    {
        if (!Raylib.IsGamepadAvailable(i)) return default;
        return new PadFrame
        {
            connected = true,
            south = Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown),
            trigger = Raylib.IsGamepadButtonDown(i, GamepadButton.RightTrigger2) || Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger) > 0.5f,
            up = Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceUp),
            down = Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceDown),
            left = Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft),
            right = Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight),
            leftShoulder = Raylib.IsGamepadButtonDown(i, GamepadButton.LeftTrigger1),
            rightShoulder = Raylib.IsGamepadButtonDown(i, GamepadButton.RightTrigger1),
            // raylib's stick y grows downwards
            stick = new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY)),
        };
    }

    /// <summary>One pad's frame: turns button edges into taps and keys. A disconnected pad reads as all released.</summary>
    public void Step(int index, PadFrame f, Vector2 tapAt, bool pointerBusy, float dt)
    {
        ref var s = ref pads[index];
        if (!f.connected) f = default;

        bool wantsTap = f.south || f.trigger;
        if (wantsTap && !s.tapHeld && !s.southAsKey)
        {
            if (f.south && !f.trigger && FocusNavigator.visible) { s.southAsKey = true; Input.PushKeyDown(KeyCode.GamepadSouth); }
            else if (!pointerBusy) { s.tapHeld = true; Input.PushPointerDown(tapAt); }
        }
        if (s.southAsKey && !f.south) { s.southAsKey = false; Input.PushKeyUp(KeyCode.GamepadSouth); }
        if (s.tapHeld && !wantsTap) { s.tapHeld = false; Input.PushPointerUp(tapAt); }

        Edge(ref s.up, f.up, KeyCode.UpArrow);
        Edge(ref s.down, f.down, KeyCode.DownArrow);
        Edge(ref s.left, f.left, KeyCode.LeftArrow);
        Edge(ref s.right, f.right, KeyCode.RightArrow);
        Edge(ref s.leftShoulder, f.leftShoulder, KeyCode.GamepadLeftShoulder);
        Edge(ref s.rightShoulder, f.rightShoulder, KeyCode.GamepadRightShoulder);

        int dir = StickDirection(f.stick);
        if (dir != s.stickDir)
        {
            s.stickDir = dir;
            s.stickHeld = 0f;
            s.nextRepeat = RepeatDelay;
            if (dir != 0) Tick(dir);
        }
        else if (dir != 0)
        {
            s.stickHeld += dt;
            if (s.stickHeld >= s.nextRepeat) { s.nextRepeat += RepeatEvery; Tick(dir); }
        }
    }

    static void Tick(int dir)
    {
        Input.PushKeyDown(Arrows[dir - 1]);
        Input.PushKeyUp(Arrows[dir - 1]);
    }

    static void Edge(ref bool held, bool now, KeyCode key)
    {
        if (now == held) return;
        held = now;
        if (now) Input.PushKeyDown(key); else Input.PushKeyUp(key);
    }

    static int StickDirection(Vector2 v)
    {
        if (v.Length() < StickThreshold) return 0;
        if (MathF.Abs(v.Y) >= MathF.Abs(v.X)) return v.Y > 0 ? 1 : 2;
        return v.X < 0 ? 3 : 4;
    }
}
