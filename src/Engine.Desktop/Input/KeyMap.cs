using Raylib_cs;

namespace Dohyo.Engine.Desktop;

/// <summary>Translates between the engine's <see cref="Key"/> values and raylib's keyboard codes.</summary>
internal static class KeyMap
{
    private static readonly (Key Key, KeyboardKey Code)[] table =
    {
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.A, KeyboardKey.A),
        (Key.D, KeyboardKey.D),
        (Key.M, KeyboardKey.M),
        (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R),
        (Key.S, KeyboardKey.S),
        (Key.W, KeyboardKey.W),
        (Key.F1, KeyboardKey.F1),
        (Key.F2, KeyboardKey.F2),
        (Key.F3, KeyboardKey.F3),
        (Key.F4, KeyboardKey.F4),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
    };

    private static readonly Dictionary<int, Key> byCode = table.ToDictionary(entry => (int)entry.Code, entry => entry.Key);
    private static readonly Dictionary<Key, KeyboardKey> byKey = table.ToDictionary(entry => entry.Key, entry => entry.Code);

    /// <summary>Every engine key the desktop reads, in a fixed order.</summary>
    public static IReadOnlyList<Key> Keys { get; } = table.Select(entry => entry.Key).ToArray();

    /// <summary>The raylib code of an engine key; <see cref="KeyboardKey.Null"/> for a key the desktop does not read.</summary>
    public static KeyboardKey ToRaylib(Key key) => byKey.GetValueOrDefault(key, KeyboardKey.Null);

    /// <summary>The engine key for a raylib key code, as <c>GetKeyPressed</c> returns it.</summary>
    public static bool TryFromRaylib(int code, out Key key) => byCode.TryGetValue(code, out key);
}
