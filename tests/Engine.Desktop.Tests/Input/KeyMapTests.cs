/*
 * Checks the table between the engine's keys and raylib's key codes in both directions. The theory
 * runs once for each engine key, so a key added to the enum without a table entry fails by name.
 */
using Raylib_cs;

namespace Dohyo.Engine.Desktop.Tests;

public sealed class KeyMapTests
{
    /// <summary>
    /// Key.None stands for no key and has no raylib counterpart to compare, so it is left out.
    /// </summary>
    public static TheoryData<Key> EngineKeys()
    {
        var keys = new TheoryData<Key>();
        foreach (var key in Enum.GetValues<Key>().Where(key => key != Key.None))
        {
            keys.Add(key);
        }

        return keys;
    }

    [Theory]
    [MemberData(nameof(EngineKeys))]
    public void EveryEngineKeyIsReadAsTheRaylibKeyOfTheSameName(Key key)
    {
        // The engine's key names were chosen to match raylib's, which makes the name an independent check on the table.
        var code = KeyMap.ToRaylib(key);

        Assert.Equal(key.ToString(), code.ToString());
        Assert.Contains(key, KeyMap.Keys);
        Assert.True(KeyMap.TryFromRaylib((int)code, out var back));
        Assert.Equal(key, back);
    }

    [Theory]
    [InlineData(KeyboardKey.Null)]
    [InlineData(KeyboardKey.Z)]
    [InlineData(KeyboardKey.LeftShift)]
    public void KeysTheGameDoesNotReadAreIgnored(KeyboardKey code)
    {
        Assert.False(KeyMap.TryFromRaylib((int)code, out _));
    }

    [Fact]
    public void NoKeyIsReadTwice()
    {
        Assert.Equal(KeyMap.Keys.Count, KeyMap.Keys.Distinct().Count());
        // The first count catches a key listed twice, this one two engine keys sharing a raylib
        // code.
        Assert.Equal(KeyMap.Keys.Count, KeyMap.Keys.Select(KeyMap.ToRaylib).Distinct().Count());
    }
}
