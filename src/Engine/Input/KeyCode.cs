namespace Fray.Engine.Input;

/// <summary>Keyboard keys, numbered as the input snapshot indexes them.</summary>
public enum KeyCode
{
    /// <summary>No key.</summary>
    None = 0,
    /// <summary>The space bar.</summary>
    Space = 32,
    /// <summary>The ' key.</summary>
    Apostrophe = 39,
    /// <summary>The , key.</summary>
    Comma = 44,
    /// <summary>The - key.</summary>
    Minus = 45,
    /// <summary>The . key.</summary>
    Period = 46,
    /// <summary>The / key.</summary>
    Slash = 47,
    /// <summary>The 0 key of the main row (not the keypad).</summary>
    Alpha0 = 48,
    /// <summary>The 1 key of the main row (not the keypad).</summary>
    Alpha1,
    /// <summary>The 2 key of the main row (not the keypad).</summary>
    Alpha2,
    /// <summary>The 3 key of the main row (not the keypad).</summary>
    Alpha3,
    /// <summary>The 4 key of the main row (not the keypad).</summary>
    Alpha4,
    /// <summary>The 5 key of the main row (not the keypad).</summary>
    Alpha5,
    /// <summary>The 6 key of the main row (not the keypad).</summary>
    Alpha6,
    /// <summary>The 7 key of the main row (not the keypad).</summary>
    Alpha7,
    /// <summary>The 8 key of the main row (not the keypad).</summary>
    Alpha8,
    /// <summary>The 9 key of the main row (not the keypad).</summary>
    Alpha9,
    /// <summary>The ; key.</summary>
    Semicolon = 59,
    /// <summary>The = key.</summary>
    Equal = 61,
    /// <summary>The A key.</summary>
    A = 65,
    /// <summary>The B key.</summary>
    B,
    /// <summary>The C key.</summary>
    C,
    /// <summary>The D key.</summary>
    D,
    /// <summary>The E key.</summary>
    E,
    /// <summary>The F key.</summary>
    F,
    /// <summary>The G key.</summary>
    G,
    /// <summary>The H key.</summary>
    H,
    /// <summary>The I key.</summary>
    I,
    /// <summary>The J key.</summary>
    J,
    /// <summary>The K key.</summary>
    K,
    /// <summary>The L key.</summary>
    L,
    /// <summary>The M key.</summary>
    M,
    /// <summary>The N key.</summary>
    N,
    /// <summary>The O key.</summary>
    O,
    /// <summary>The P key.</summary>
    P,
    /// <summary>The Q key.</summary>
    Q,
    /// <summary>The R key.</summary>
    R,
    /// <summary>The S key.</summary>
    S,
    /// <summary>The T key.</summary>
    T,
    /// <summary>The U key.</summary>
    U,
    /// <summary>The V key.</summary>
    V,
    /// <summary>The W key.</summary>
    W,
    /// <summary>The X key.</summary>
    X,
    /// <summary>The Y key.</summary>
    Y,
    /// <summary>The Z key.</summary>
    Z,
    /// <summary>The [ key.</summary>
    LeftBracket = 91,
    /// <summary>The \ key.</summary>
    Backslash = 92,
    /// <summary>The ] key.</summary>
    RightBracket = 93,
    /// <summary>The ` key.</summary>
    BackQuote = 96,
    /// <summary>The Escape key.</summary>
    Escape = 256,
    /// <summary>The Return (Enter) key.</summary>
    Return = 257,
    /// <summary>The Tab key.</summary>
    Tab = 258,
    /// <summary>The Backspace key.</summary>
    Backspace = 259,
    /// <summary>The Insert key.</summary>
    Insert = 260,
    /// <summary>The Delete key.</summary>
    Delete = 261,
    /// <summary>The right arrow key.</summary>
    RightArrow = 262,
    /// <summary>The left arrow key.</summary>
    LeftArrow = 263,
    /// <summary>The down arrow key.</summary>
    DownArrow = 264,
    /// <summary>The up arrow key.</summary>
    UpArrow = 265,
    /// <summary>The Page Up key.</summary>
    PageUp = 266,
    /// <summary>The Page Down key.</summary>
    PageDown = 267,
    /// <summary>The Home key.</summary>
    Home = 268,
    /// <summary>The End key.</summary>
    End = 269,
    /// <summary>Function key F1.</summary>
    F1 = 290,
    /// <summary>Function key F2.</summary>
    F2,
    /// <summary>Function key F3.</summary>
    F3,
    /// <summary>Function key F4.</summary>
    F4,
    /// <summary>Function key F5.</summary>
    F5,
    /// <summary>Function key F6.</summary>
    F6,
    /// <summary>Function key F7.</summary>
    F7,
    /// <summary>Function key F8.</summary>
    F8,
    /// <summary>Function key F9.</summary>
    F9,
    /// <summary>Function key F10.</summary>
    F10,
    /// <summary>Function key F11.</summary>
    F11,
    /// <summary>Function key F12.</summary>
    F12,
    /// <summary>The left Shift key.</summary>
    LeftShift = 340,
    /// <summary>The left Control key.</summary>
    LeftControl = 341,
    /// <summary>The left Alt key.</summary>
    LeftAlt = 342,
    /// <summary>The right Shift key.</summary>
    RightShift = 344,
    /// <summary>The right Control key.</summary>
    RightControl = 345,
    /// <summary>The right Alt key.</summary>
    RightAlt = 346,
}
