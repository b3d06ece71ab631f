/*
 * Copies raylib's polled state into the engine's static input. RaylibBackend.BeginFrame calls Poll
 * after it has updated Screen, so the y flip uses the current window height. QueueClick only
 * records a pending click; Poll turns it into a press and a release when its own frame counter
 * reaches the requested number, then plays one step per call.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Raylib_cs;

namespace Moonshell.Desktop;

/// <summary>
/// Feeds the engine's input from the window each frame: keys, typed characters, the mouse (position
/// with y up, buttons, wheel). Scripted presses (<see cref="QueueClick"/>) replace the real mouse for
/// the frames they cover, so automation can click without a pointer device.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey raylib, KeyCode engine)[] s_keys = BuildKeyTable();
    private readonly Queue<(Vector2 pos, bool down)> _script = new();
    private int _frame;

    /// <summary>A left click at a window position (pixels from the top-left) on frame <paramref name="atFrame"/> (press) and the next (release).</summary>
    public void QueueClick(Vector2 windowPosition, int atFrame)
    {
        // Frames are counted in Poll calls, starting at 1. One click can be pending: a second call
        // before it fires replaces it, and a frame number already passed never matches.
        _pendingFrame = atFrame;
        _pendingPos = windowPosition;
    }

    private int _pendingFrame = -1;
    private Vector2 _pendingPos;

    internal void Poll()
    {
        _frame++;
        foreach (var (rk, ek) in s_keys) Engine.Input.Input.SetKey(ek, Raylib.IsKeyDown(rk));
        // Several characters can arrive in one frame, so the queue is drained until raylib returns
        // 0. A code point above U+FFFF becomes a surrogate pair, hence a string.
        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0) Engine.Input.Input.TypeText(char.ConvertFromUtf32(ch));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) Engine.Input.Input.AddScroll(wheel);

        if (_pendingFrame >= 0 && _frame == _pendingFrame)
        {
            // Two entries spread the click over two polls: with frame 5, button 0 goes down in
            // poll 5 and up in poll 6.
            _script.Enqueue((_pendingPos, true));
            _script.Enqueue((_pendingPos, false));
            _pendingFrame = -1;
        }
        if (_script.Count > 0)
        {
            var (pos, down) = _script.Dequeue();
            // Window y grows downwards, engine y upwards: at height 750, y 100 becomes 650.
            Engine.Input.Input.SetMousePosition(new Vector2(pos.X, Screen.Height - pos.Y));
            Engine.Input.Input.SetMouseButton(0, down);
            // Skips the real mouse, which would overwrite the scripted position and button.
            return;
        }
        var m = Raylib.GetMousePosition();
        Engine.Input.Input.SetMousePosition(new Vector2(m.X, Screen.Height - m.Y));
        Engine.Input.Input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        Engine.Input.Input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        Engine.Input.Input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
    }

    private static (KeyboardKey, KeyCode)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        // These loops rely on both enums numbering letters, digits and function keys
        // consecutively.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange([
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End), (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt), (KeyboardKey.Grave, KeyCode.BackQuote),
        ]);
        return list.ToArray();
    }
}
