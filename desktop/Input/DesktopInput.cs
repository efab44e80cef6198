using System.Numerics;
using Raylib_cs;
using Knockabout.Platform.Input;
using Knockabout.Platform.SceneGraph;
using Knockabout.Platform.UI;

namespace Knockabout.Desktop.Input;

/// <summary>
/// Turns keyboard, mouse, touch and gamepad into the engine's input for one frame. Pointer events
/// reach the widgets in canvas units; a drag that starts on empty screen (nothing to hit there)
/// orbits the camera instead. Call once per frame, before the engine's tick.
/// </summary>
public sealed class DesktopInput
{
    /// <summary>Camera orbit per pixel of drag, in degrees.</summary>
    public float DragDegreesPerPixel { get; set; } = 0.3f;
    /// <summary>Camera orbit of a fully pushed right stick, in degrees per second.</summary>
    public float StickDegreesPerSecond { get; set; } = 160f;
    /// <summary>The player's mouse sensitivity: a factor on the drag's turn (1 as the game comes).</summary>
    public float LookSensitivity { get; set; } = 1f;
    /// <summary>Dragging up (or pushing the right stick up) tilts the view down instead of up.</summary>
    public bool InvertLook { get; set; }
    public const float StickDeadZone = 0.18f;
    public const int MousePointerId = 0;
    private const int TouchIdBase = 100;
    private const int MaxTouches = 10;

    private static readonly (KeyboardKey Key, string Name)[] NamedKeys = BuildNamedKeys();

    private bool _leftDown;
    private bool _orbitLeft;
    private bool _orbitRight;
    private Vector2 _lastMouse;
    private bool _haveMouse;

    private readonly int[] _touchIds = new int[MaxTouches];
    private readonly Vector2[] _touchPos = new Vector2[MaxTouches];
    private readonly bool[] _touchOrbit = new bool[MaxTouches];
    private int _touchCount;
    private bool _touchSeen;
    private readonly int[] _seenIds = new int[MaxTouches];
    private readonly Vector2[] _seenPos = new Vector2[MaxTouches];
    private float _pinchDistance;

    /// <summary>The mouse position in canvas units (for hover effects).</summary>
    public Vector2 PointerCanvas { get; private set; }

    private readonly HashSet<KeyboardKey> _wentDown = new();
    private readonly HashSet<KeyboardKey> _chorded = new();
    private readonly List<MouseButtonHook.Edge> _edges = new();

    private static readonly KeyboardKey[] WalkKeys =
        [KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D, KeyboardKey.Up, KeyboardKey.Left, KeyboardKey.Down, KeyboardKey.Right];

    /// <summary>The key went down since the last frame, also when it is already up again.</summary>
    public bool Pressed(KeyboardKey key) => _wentDown.Contains(key);

    /// <summary>Control or Alt is held: the keys pressed with it make a shortcut.</summary>
    public static bool ChordHeld() =>
        Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
        || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);

    public void Collect(InputState input, Scene scene, float realSeconds)
    {
        var ui = scene.Ui;
        var look = Vector2.Zero;
        float zoom = 0f;

        // Keyboard. The window library queues every key that went down since the last frame, so a tap shorter than a
        // frame is seen even though the key is already up again.
        _wentDown.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) _wentDown.Add((KeyboardKey)k);
        foreach (var (key, name) in NamedKeys)
        {
            if (Raylib.IsKeyPressed(key)) _wentDown.Add(key);
            input.SetKey(name, Raylib.IsKeyDown(key), _wentDown.Contains(key));
        }

        // A walk key held with Control or Alt belongs to a shortcut (Ctrl+D duplicates): it does not walk, not even
        // once the modifier is let go first, until it is released.
        bool chord = ChordHeld();
        foreach (var key in WalkKeys)
        {
            if (!Raylib.IsKeyDown(key)) _chorded.Remove(key);
            else if (chord) _chorded.Add(key);
        }
        bool Walks(KeyboardKey key) => Raylib.IsKeyDown(key) && !_chorded.Contains(key);
        var move = Vector2.Zero;
        if (Walks(KeyboardKey.D) || Walks(KeyboardKey.Right)) move.X += 1;
        if (Walks(KeyboardKey.A) || Walks(KeyboardKey.Left)) move.X -= 1;
        if (Walks(KeyboardKey.W) || Walks(KeyboardKey.Up)) move.Y += 1;
        if (Walks(KeyboardKey.S) || Walks(KeyboardKey.Down)) move.Y -= 1;
        bool jumpPressed = Pressed(KeyboardKey.Space);
        bool jumpHeld = Raylib.IsKeyDown(KeyboardKey.Space);
        bool back = Pressed(KeyboardKey.Escape);

        // Mouse.
        var mouse = Raylib.GetMousePosition();
        var mouseCanvas = ui.WindowToCanvas(mouse);
        PointerCanvas = mouseCanvas;
        if (!_haveMouse) { _lastMouse = mouse; _haveMouse = true; }
        var delta = mouse - _lastMouse;
        _lastMouse = mouse;
        bool moved = delta != Vector2.Zero;

        // The movement of the frame a button comes up in still turns the view: a quick flick is pressed, moved and
        // let go within a frame or two, and would otherwise turn nothing.
        bool orbited = (_leftDown && _orbitLeft) || _orbitRight;
        _edges.Clear();
        if (MouseButtonHook.Installed) MouseButtonHook.Drain(_edges);
        else
        {
            if (!_leftDown && Raylib.IsMouseButtonDown(MouseButton.Left)) _edges.Add(new(MouseButton.Left, true, mouse));
            if (Raylib.IsMouseButtonPressed(MouseButton.Right)) _edges.Add(new(MouseButton.Right, true, mouse));
        }
        foreach (var edge in _edges)
        {
            var at = ui.WindowToCanvas(edge.Position);
            if (edge.Button == MouseButton.Left)
            {
                if (edge.Down && !_leftDown)
                {
                    _leftDown = true;
                    _orbitLeft = ui.HitTest(at) is null;
                    input.AddPointer(new PointerEvent(MousePointerId, PointerPhase.Down, at));
                }
                else if (!edge.Down && _leftDown)
                {
                    orbited |= _orbitLeft;
                    _leftDown = false;
                    _orbitLeft = false;
                    input.AddPointer(new PointerEvent(MousePointerId, PointerPhase.Up, at));
                }
            }
            // Right-drag orbits too, but like the left button only when it starts on open screen:
            // a drag over the catalogue or a menu must not swing the view behind it.
            else if (edge.Button == MouseButton.Right && edge.Down) _orbitRight = ui.HitTest(at) is null;
        }
        orbited |= (_leftDown && _orbitLeft) || _orbitRight;
        if (moved) input.AddPointer(new PointerEvent(MousePointerId, PointerPhase.Move, mouseCanvas));
        if (orbited) look += delta * DragDegreesPerPixel * LookSensitivity * new Vector2(1f, InvertLook ? -1f : 1f);
        if (!Raylib.IsMouseButtonDown(MouseButton.Right)) _orbitRight = false;
        // A release the window never reported (the button let go outside it) still ends the press.
        if (_leftDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _leftDown = false;
            _orbitLeft = false;
            input.AddPointer(new PointerEvent(MousePointerId, PointerPhase.Up, mouseCanvas));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && ui.HitTest(mouseCanvas) is null) zoom += wheel;

        CollectTouches(input, ui, ref look, ref zoom);
        bool grab = false;
        CollectGamepad(realSeconds, ref move, ref look, ref zoom, ref jumpPressed, ref jumpHeld, ref back, ref grab);
        input.GrabHeld = grab;

        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        input.Move = move;
        input.Look += look;
        input.Zoom += zoom;
        input.JumpPressed |= jumpPressed;
        input.JumpHeld = jumpHeld;
        input.BackPressed |= back;
    }

    /// <summary>Real touch screens: every finger is a pointer of its own; fingers that land on empty
    /// screen orbit (one) or zoom (two, pinching). The desktop's mouse stand-in touch is ignored.</summary>
    private void CollectTouches(InputState input, UiSystem ui, ref Vector2 look, ref float zoom)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouches);
        // On a desktop the only "touch" is the mouse's left button, already handled above.
        if (count == 1 && _leftDown && Vector2.DistanceSquared(Raylib.GetTouchPosition(0), Raylib.GetMousePosition()) < 1f) count = 0;
        // The touch controls come up once a real finger has touched the screen, and stay.
        if (count > 0) _touchSeen = true;
        input.TouchScreen = _touchSeen;
        for (int i = 0; i < count; i++)
        {
            _seenIds[i] = Raylib.GetTouchPointId(i);
            _seenPos[i] = ui.WindowToCanvas(Raylib.GetTouchPosition(i));
        }

        // Lifted fingers.
        for (int k = _touchCount - 1; k >= 0; k--)
        {
            if (IndexOf(_seenIds, count, _touchIds[k]) >= 0) continue;
            input.AddPointer(new PointerEvent(TouchIdBase + _touchIds[k], PointerPhase.Up, _touchPos[k]));
            RemoveTouch(k);
        }

        int orbiting = 0;
        Vector2 orbitA = default, orbitB = default;
        for (int i = 0; i < count; i++)
        {
            int id = _seenIds[i];
            var p = _seenPos[i];
            int k = IndexOf(_touchIds, _touchCount, id);
            if (k < 0)
            {
                if (_touchCount == MaxTouches) continue;
                k = _touchCount++;
                _touchIds[k] = id;
                _touchPos[k] = p;
                _touchOrbit[k] = ui.HitTest(p) is null;
                input.AddPointer(new PointerEvent(TouchIdBase + id, PointerPhase.Down, p));
            }
            else if (p != _touchPos[k])
            {
                var d = (p - _touchPos[k]) * ui.Scale;
                if (_touchOrbit[k] && CountOrbiting() == 1) look += d * DragDegreesPerPixel;
                _touchPos[k] = p;
                input.AddPointer(new PointerEvent(TouchIdBase + id, PointerPhase.Move, p));
            }
            if (_touchOrbit[k])
            {
                if (orbiting == 0) orbitA = p; else orbitB = p;
                orbiting++;
            }
        }

        if (orbiting == 2)
        {
            float dist = Vector2.Distance(orbitA, orbitB);
            if (_pinchDistance > 0f) zoom += (dist - _pinchDistance) / 40f;
            _pinchDistance = dist;
        }
        else _pinchDistance = 0f;
    }

    private int CountOrbiting()
    {
        int n = 0;
        for (int k = 0; k < _touchCount; k++) if (_touchOrbit[k]) n++;
        return n;
    }

    private void RemoveTouch(int k)
    {
        _touchCount--;
        _touchIds[k] = _touchIds[_touchCount];
        _touchPos[k] = _touchPos[_touchCount];
        _touchOrbit[k] = _touchOrbit[_touchCount];
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }

    private void CollectGamepad(float dt, ref Vector2 move, ref Vector2 look, ref float zoom, ref bool jumpPressed, ref bool jumpHeld, ref bool back, ref bool grab)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad)) return;
        var left = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
        var right = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY)));
        move += left;
        look += right * StickDegreesPerSecond * dt * new Vector2(1f, InvertLook ? -1f : 1f);
        // Triggers rest at -1: right trigger zooms in, left zooms out.
        float rt = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) / 2f;
        float lt = (Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) / 2f;
        if (rt > 0.1f) zoom += rt * 4f * dt;
        if (lt > 0.1f) zoom -= lt * 4f * dt;
        grab |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1);
        jumpPressed |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.RightFaceDown);
        jumpHeld |= Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown);
        back |= Raylib.IsGamepadButtonPressed(pad, GamepadButton.MiddleRight);
    }

    private static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (!(len > StickDeadZone)) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    private static (KeyboardKey, string)[] BuildNamedKeys()
    {
        var list = new List<(KeyboardKey, string)>();
        for (var k = KeyboardKey.A; k <= KeyboardKey.Z; k++) list.Add((k, ((char)k).ToString()));
        for (var k = KeyboardKey.Zero; k <= KeyboardKey.Nine; k++) list.Add((k, ((char)k).ToString()));
        list.Add((KeyboardKey.Space, "Space"));
        list.Add((KeyboardKey.Escape, "Escape"));
        list.Add((KeyboardKey.Delete, "Delete"));
        list.Add((KeyboardKey.Backspace, "Backspace"));
        list.Add((KeyboardKey.Enter, "Enter"));
        list.Add((KeyboardKey.Tab, "Tab"));
        list.Add((KeyboardKey.F1, "F1"));
        list.Add((KeyboardKey.LeftShift, "LeftShift"));
        list.Add((KeyboardKey.RightShift, "RightShift"));
        list.Add((KeyboardKey.LeftControl, "LeftControl"));
        list.Add((KeyboardKey.RightControl, "RightControl"));
        list.Add((KeyboardKey.Up, "Up"));
        list.Add((KeyboardKey.Down, "Down"));
        list.Add((KeyboardKey.Left, "Left"));
        list.Add((KeyboardKey.Right, "Right"));
        return list.ToArray();
    }
}
