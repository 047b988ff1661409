/*
 * Identifies keys for polling and binding; saved controls store the names, so renaming one breaks
 * loading.
 */
namespace Vexmire.Engine.Input.Devices;

/// <summary>The keyboard keys the game binds.</summary>
public enum Key
{
    /// <summary>
    /// Keep A to Z contiguous: DeviceInputSource.Types tests letters as a range.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Up, Down, Left, Right,
    Space, Enter, KeypadEnter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F3, F4, F11, F12,
}
