/*
 * Checks the translation between the engine's keys and the window library's keyboard keys in both
 * directions, and how two polls plus the queue of presses become one key event.
 */
using Raylib_cs;
using Sidestep.Platform.Input;
using Sidestep.Window.Input;

namespace Sidestep.Window.Tests;

public sealed class KeyMapTests
{
    /// <summary>
    /// Null would mean a key without a counterpart, and a smaller distinct count would mean two
    /// keys sharing one. The - 1 leaves out Key.None.
    /// </summary>
    [Fact]
    public void EveryKeyOfTheEngineHasItsOwnKeyboardKey()
    {
        var mapped = KeyMap.All.Select(KeyMap.ToKeyboard).ToList();
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        Assert.Equal(Enum.GetValues<Key>().Length - 1, KeyMap.All.Length);
    }

    [Fact]
    public void TheKeyListIsTheWholeKeySetButNoneInOrder() =>
        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None), KeyMap.All);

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

    /// <summary>
    /// Key.None is the answer for codes that belong to no engine key, including numbers outside the
    /// enum.
    /// </summary>
    [Fact]
    public void EveryKeyboardKeyOfAnEngineKeyLeadsBackToIt()
    {
        foreach (var key in KeyMap.All)
        {
            Assert.Equal(key, KeyMap.FromKeyboard(KeyMap.ToKeyboard(key)));
            // Null means the key has no second keyboard key; looking that up would give None and
            // fail the comparison.
            if (KeyMap.Alternate(key) != KeyboardKey.Null)
            {
                Assert.Equal(key, KeyMap.FromKeyboard(KeyMap.Alternate(key)));
            }
        }

        Assert.Equal(Key.None, KeyMap.FromKeyboard(KeyboardKey.Null));
        Assert.Equal(Key.None, KeyMap.FromKeyboard((KeyboardKey)5000));
    }

    /// <summary>
    /// Polling alone misses a press and release between two polls; the queue reveals it. Up at both
    /// polls with a press queued is a Tap, down at both is a Retap.
    /// </summary>
    [Theory]
    // down at the last poll, down now, a press of it in the window's queue: what is reported
    [InlineData(false, false, false, "None")]
    [InlineData(false, true, true, "Down")]
    [InlineData(false, true, false, "Down")]
    [InlineData(true, false, false, "Up")]
    [InlineData(true, false, true, "Up")]
    [InlineData(true, true, false, "None")]
    [InlineData(false, false, true, "Tap")]
    [InlineData(true, true, true, "Retap")]
    public void AQuickTapBetweenTwoPollsStillCountsOnce(bool wasDown, bool isDown, bool queued, string expected) =>
        Assert.Equal(Enum.Parse<KeyEdge>(expected), KeyEdges.Between(wasDown, isDown, queued));
}
