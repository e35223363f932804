namespace Depthbreaker.Engine.UI;

/// <summary>Keyboard keys as the game sees them; the host maps its own key codes onto these.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Short names of keys for hints and the settings ("A", "1", "Space").</summary>
public static class KeyNames
{
    public static string Short(KeyCode k) => k switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        >= KeyCode.Digit0 and <= KeyCode.Digit9 => ((char)('0' + (k - KeyCode.Digit0))).ToString(),
        KeyCode.Escape => "Esc",
        KeyCode.Backspace => "Bksp",
        KeyCode.None => "-",
        _ => k.ToString(),
    };

    /// <summary>A key by its enum name ("U", "Digit1", "Space"); false for an unknown name or <see cref="KeyCode.None"/>.</summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrEmpty(name) || !Enum.TryParse(name, ignoreCase: false, out KeyCode k) || !Enum.IsDefined(k) || k == KeyCode.None
            || char.IsDigit(name[0])) return false;
        key = k;
        return true;
    }
}

// Keys as commands (shortcuts): a press or release of any key, unless a focused input field takes the keyboard.
public sealed partial class EventSystem
{
    private readonly HashSet<KeyCode> _held = new();

    /// <summary>A key went down while no input field was being edited.</summary>
    public event Action<KeyCode>? KeyPressed;

    /// <summary>A key that <see cref="KeyPressed"/> reported went up.</summary>
    public event Action<KeyCode>? KeyReleased;

    /// <summary>True between a reported press of <paramref name="key"/> and its release.</summary>
    public bool IsHeld(KeyCode key) => _held.Contains(key);

    /// <summary>The host's key went down (repeats of a held key are ignored).</summary>
    public void KeyPress(KeyCode key)
    {
        if (key == KeyCode.None || _held.Contains(key)) return;
        using var _ = _ui.Scene.MakeCurrent();
        if (FocusedTextTarget() is not null) return;
        _held.Add(key);
        KeyPressed?.Invoke(key);
    }

    /// <summary>The host's key went up.</summary>
    public void KeyRelease(KeyCode key)
    {
        if (!_held.Remove(key)) return;
        using var _ = _ui.Scene.MakeCurrent();
        KeyReleased?.Invoke(key);
    }
}
