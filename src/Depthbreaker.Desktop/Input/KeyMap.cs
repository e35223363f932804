using Depthbreaker.Engine.UI;
using Raylib_cs;

namespace Depthbreaker.Desktop.Input;

/// <summary>A key that went down or up this frame, in the engine's key codes.</summary>
public readonly record struct KeyChange(KeyCode Key, bool Down);

/// <summary>The window's keys the game can bind, mapped onto the engine's key codes.</summary>
public static class KeyMap
{
    private static readonly (KeyboardKey raylib, KeyCode key)[] Table = Build();

    private static (KeyboardKey, KeyCode)[] Build()
    {
        var t = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) t.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Zero + i, KeyCode.Digit0 + i));
        for (int i = 0; i < 10; i++) t.Add((KeyboardKey.Kp0 + i, KeyCode.Digit0 + i));
        for (int i = 0; i < 12; i++) t.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        t.Add((KeyboardKey.Space, KeyCode.Space));
        t.Add((KeyboardKey.Enter, KeyCode.Enter));
        t.Add((KeyboardKey.Tab, KeyCode.Tab));
        t.Add((KeyboardKey.Up, KeyCode.Up));
        t.Add((KeyboardKey.Down, KeyCode.Down));
        t.Add((KeyboardKey.Left, KeyCode.Left));
        t.Add((KeyboardKey.Right, KeyCode.Right));
        return t.ToArray();
    }

    /// <summary>The engine's code for a window key, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode Of(KeyboardKey k)
    {
        foreach (var (r, key) in Table)
            if (r == k) return key;
        return KeyCode.None;
    }

    /// <summary>Adds this frame's presses and releases of the mapped keys to <paramref name="output"/>.</summary>
    public static void Read(List<KeyChange> output)
    {
        foreach (var (r, key) in Table)
        {
            if (Raylib.IsKeyPressed(r)) output.Add(new KeyChange(key, true));
            else if (Raylib.IsKeyReleased(r)) output.Add(new KeyChange(key, false));
        }
    }
}
