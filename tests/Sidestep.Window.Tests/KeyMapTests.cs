using Raylib_cs;
using Sidestep.Platform.Input;
using Sidestep.Window.Input;

namespace Sidestep.Window.Tests;

public sealed class KeyMapTests
{
    [Fact]
    public void EveryKeyOfTheEngineHasItsOwnKeyboardKey()
    {
        var mapped = KeyMap.All.Select(KeyMap.ToKeyboard).ToList();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(Enum.GetValues<Key>().Length - 1, KeyMap.All.Length);
    }

    [Theory]
    [InlineData(Key.A, KeyboardKey.A)]
    [InlineData(Key.Z, KeyboardKey.Z)]
    [InlineData(Key.D0, KeyboardKey.Zero)]
    [InlineData(Key.D9, KeyboardKey.Nine)]
    [InlineData(Key.F1, KeyboardKey.F1)]
    [InlineData(Key.F12, KeyboardKey.F12)]
    [InlineData(Key.Space, KeyboardKey.Space)]
    [InlineData(Key.Escape, KeyboardKey.Escape)]
    [InlineData(Key.LeftShift, KeyboardKey.LeftShift)]
    public void KeysMapByTheNamePrintedOnThem(Key key, KeyboardKey expected) => Assert.Equal(expected, KeyMap.ToKeyboard(key));
}
