/*
 * Checks the choice of the compose table's value as a plain function, then real key presses from
 * end to end. The fixture Run does the window part in its constructor: it puts a KeyWatch in the
 * scene and runs the host with Script as its probe. Script sends key events between frames,
 * KeyWatch counts what the game's input reports, and the counts are copied out once the host has
 * returned. The tests only read those results.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Window.Hosting;

namespace Sidestep.Window.Tests;

/// <summary>
/// The window opens without the keyboard compose table unless the player named one, and real key
/// presses, sent through the X server's test extension, still reach the game as keys.
/// </summary>
public sealed partial class ComposeTableTests : IClassFixture<ComposeTableTests.Run>
{
    private readonly Run _run;

    public ComposeTableTests(Run run) => _run = run;

    /// <summary>
    /// An empty value counts as none named, so the empty table is set. A null result means the
    /// variable is left alone: the player has a table, or the system isn't Unix-like.
    /// </summary>
    [Theory]
    [InlineData(null, true, ComposeTable.Empty)]
    [InlineData("", true, ComposeTable.Empty)]
    [InlineData("/home/player/.XCompose", true, null)]
    [InlineData(null, false, null)]
    public void TheTableIsSparedOnlyWhereThePlayerNamedNoneOfTheirOwn(string? value, bool unixLike, string? expected)
    {
        Assert.Equal(expected, ComposeTable.ValueToSet(name => name == ComposeTable.Variable ? value : null, unixLike));
    }

    [WindowFact]
    public void KeysPressedOnTheDisplayReachTheGameWithTheTableSpared()
    {
        // The skip reason comes first: without a display the run never started, and Status would
        // still hold its default 0.
        Assert.True(_run.SkipReason is null, _run.SkipReason);
        Assert.Equal(0, _run.Status);
        Assert.True(_run.Sent, "the test could not send key events to the X server");
        Assert.Equal(
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ComposeTable.Variable)) ? ComposeTable.Empty : Environment.GetEnvironmentVariable(ComposeTable.Variable),
            Marshal.PtrToStringUTF8(GetEnv(ComposeTable.Variable)));

        // Each key: one press seen, held while down, one release seen.
        Assert.Equal((1, true, 1), _run.W);
        Assert.Equal((1, true, 1), _run.Space);
    }

    /// <summary>
    /// On Unix .NET works on its own copy of the environment, so only the C library's getenv shows
    /// the value native code will find.
    /// </summary>
    [LibraryImport("libc.so.6", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    public sealed class Run : IDisposable
    {
        private readonly VirtualDisplay? _display;

        public Run()
        {
            _display = VirtualDisplay.Open(1280, 720, out var reason);
            if (_display is null)
            {
                SkipReason = reason;
                return;
            }

            var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
            FixtureScene.Build(engine);
            var keys = engine.CreateObject("Keys").AddComponent<KeyWatch>();
            // The call returns only when the run is over, so the counts read below are final.
            Status = WindowHost.Run(engine, new WindowOptions { StartEngine = false, Audio = false }, probe: new Script(this));
            W = keys.Of(Key.W);
            Space = keys.Of(Key.Space);
        }

        public string? SkipReason { get; }

        public int Status { get; }

        public bool Sent { get; internal set; }

        public (int Pressed, bool Held, int Released) W { get; }

        public (int Pressed, bool Held, int Released) Space { get; }

        public void Dispose() => _display?.Dispose();
    }

    /// <summary>What the game saw of two keys, frame by frame in its update.</summary>
    public sealed class KeyWatch : Behaviour
    {
        private (int Pressed, bool Held, int Released) _w;
        private (int Pressed, bool Held, int Released) _space;

        /// <summary>
        /// Any key but W gets the counts of Space.
        /// </summary>
        public (int Pressed, bool Held, int Released) Of(Key key) => key == Key.W ? _w : _space;

        protected override void OnUpdate()
        {
            _w = Watch(Key.W, _w);
            _space = Watch(Key.Space, _space);
        }

        /// <summary>
        /// Presses and releases are counted by frame, while held stays true once seen. A key down
        /// for four frames goes from (0, false, 0) to (1, true, 0) and ends at (1, true, 1).
        /// </summary>
        private (int Pressed, bool Held, int Released) Watch(Key key, (int Pressed, bool Held, int Released) seen)
        {
            var input = Engine.Input;
            return (seen.Pressed + (input.GetKeyDown(key) ? 1 : 0), seen.Held || input.GetKey(key), seen.Released + (input.GetKeyUp(key) ? 1 : 0));
        }
    }

    private sealed class Script(Run run) : ProbeScript
    {
        private const ulong KeysymW = 0x77;
        private const ulong KeysymSpace = 0x20;

        private XTestInput? _x;
        private int _frame;

        public override void AfterFrame()
        {
            _frame++;
            // Each key stays down for four frames, so the game can see it held and not only
            // pressed. W goes up in the same step as Space goes down, and the five frames after
            // the last release let it reach the game before the run ends.
            switch (_frame)
            {
                case 3:
                    _x = XTestInput.Open();
                    run.Sent = _x is not null;
                    if (_x is null)
                    {
                        Done = true;
                        return;
                    }

                    // Where the focus follows the pointer, keys go to the window beneath it, so
                    // the pointer is put inside the window before the first key.
                    _x.MoveTo(Raylib.GetWindowPosition() + new System.Numerics.Vector2(200, 200));
                    _x.Key(KeysymW, pressed: true);
                    break;
                case 7:
                    _x!.Key(KeysymW, pressed: false);
                    _x.Key(KeysymSpace, pressed: true);
                    break;
                case 11:
                    _x!.Key(KeysymSpace, pressed: false);
                    break;
                case 16:
                    _x!.Dispose();
                    Done = true;
                    break;
            }
        }
    }
}
