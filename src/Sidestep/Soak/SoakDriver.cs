using System.Numerics;
using Sidestep.Platform.Automation;
using Sidestep.Platform.Core;
using Sidestep.Platform.Input;
using Sidestep.Platform.Physics;
using Sidestep.Platform.Ui;

namespace Sidestep.Soak;

/// <summary>
/// Plays the game as a restless player would, from one seed: taps what is on screen (never the
/// button that quits), walks, jumps, attacks and goes back with the keys, and now and then a fault
/// strikes: the network drops, the app goes to the background, the clock jumps, the disk fills.
/// Ads are closed or watched and the consent form is accepted when they show. Now and then the
/// player's character is put beside one of the world's trigger volumes or walking characters (a
/// mission's place, the car's door, a creature) and attacks, as a script's <c>moveto</c> and
/// <c>key F</c> do, so that missions and the car are reached.
/// </summary>
internal sealed class SoakDriver
{
    private static readonly Key[] MoveKeys = [Key.W, Key.A, Key.S, Key.D];
    private static readonly Key[] ActionKeys = [Key.Space, Key.F, Key.E, Key.Escape, Key.Enter, Key.Down, Key.Up];

    private readonly Engine _engine;
    private readonly IScriptServices _services;
    private readonly FlakyDisk _disk;
    private readonly Random _random;
    private readonly UiSystem _ui;
    private readonly KeyboardFeed _keyboard;
    private readonly List<UiControl> _tappable = new();
    private readonly List<GameObject> _players = new();
    private readonly List<GameObject> _places = new();
    private double _nextMove = 5;
    private Key _moving = Key.None;
    private Key _tapped = Key.None;
    private double _moveUntil;
    private double _nextFault;
    private double _faultEnds = double.MaxValue;
    private bool _offline;
    private bool _paused;

    public SoakDriver(Engine engine, IScriptServices services, FlakyDisk disk, int seed)
    {
        _engine = engine;
        _services = services;
        _disk = disk;
        _random = new Random(seed);
        _ui = UiSystem.Of(engine);
        _keyboard = new KeyboardFeed(engine);
        _nextFault = 20;
    }

    /// <summary>Faults that struck so far.</summary>
    public int Faults { get; private set; }

    /// <summary>The player's turn before a frame.</summary>
    public void BeforeFrame()
    {
        var now = _engine.Time.RealTime;
        if (_tapped != Key.None)
        {
            _keyboard.KeyUp(_tapped);
            _tapped = Key.None;
        }

        _keyboard.Tick();
        EndFault(now);
        AnswerOverlays();
        if (now >= _nextFault)
        {
            StartFault(now);
        }

        if (now >= _nextMove)
        {
            _nextMove = now + 2 + (_random.NextDouble() * 6);
            GoSomewhere();
        }

        Walk(now);
        var roll = _random.Next(100);
        if (roll < 2)
        {
            TapSomething();
        }
        else if (roll < 3)
        {
            var key = ActionKeys[_random.Next(ActionKeys.Length)];
            if (!Quits(key))
            {
                _tapped = key;
                _keyboard.KeyDown(key);
            }
        }
    }

    /// <summary>True when <paramref name="key"/> would work the control that quits: the focused one (Enter) or one bound to the key.</summary>
    private bool Quits(Key key)
    {
        if (_ui.Focused is { } focused && focused.Calls("Main", "ExitYes"))
        {
            return true;
        }

        foreach (var item in _ui.Items)
        {
            if (item.Element is UiControl control && control.Calls("Main", "ExitYes")
                && string.Equals(control.key, key.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private void Walk(double now)
    {
        if (now < _moveUntil)
        {
            return;
        }

        if (_moving != Key.None)
        {
            _keyboard.KeyUp(_moving);
        }

        _moving = _random.Next(3) == 0 ? Key.None : MoveKeys[_random.Next(MoveKeys.Length)];
        if (_moving != Key.None)
        {
            _keyboard.KeyDown(_moving);
        }

        _moveUntil = now + 0.5 + (_random.NextDouble() * 3);
    }

    /// <summary>Taps the middle of a shown control, as a finger would: what is drawn on top there gets the tap.</summary>
    private void TapSomething()
    {
        _tappable.Clear();
        foreach (var item in _ui.Items)
        {
            if (item.Element is UiControl { interactable: true } control && !control.Calls("Main", "ExitYes"))
            {
                _tappable.Add(control);
            }
        }

        if (_tappable.Count == 0)
        {
            return;
        }

        var target = _tappable[_random.Next(_tappable.Count)];
        var rect = _ui.ScreenRect(target);
        var point = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));
        if (_ui.HitTest(point).Control is { } hit && hit.Calls("Main", "ExitYes"))
        {
            return;
        }

        _ui.PointerDown(0, point);
        _ui.PointerUp(0, point);
    }

    /// <summary>Puts the shown player character (tag "Animal") at a random shown trigger volume.</summary>
    private void GoSomewhere()
    {
        _players.Clear();
        _places.Clear();
        foreach (var scene in _engine.Scenes.Loaded)
        {
            foreach (var root in scene.Roots)
            {
                Gather(root);
            }
        }

        if (_players.Count > 0 && _places.Count > 0)
        {
            // Beside the place, and then an attack: what stands there (a creature, a crate) is hit.
            var place = _places[_random.Next(_places.Count)].Transform.Position;
            _players[_random.Next(_players.Count)].Transform.Position = place + new Vector3(0.8f, 0, 0);
            if (_tapped == Key.None)
            {
                _tapped = Key.F;
                _keyboard.KeyDown(Key.F);
            }
        }
    }

    private void Gather(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        if (go.Tag == "Animal")
        {
            _players.Add(go);
        }
        else if (go.GetComponent<Collider>() is { isTrigger: true } || go.GetComponent<Platform.Navigation.NavAgent>() is not null)
        {
            _places.Add(go);
        }

        foreach (var child in go.Children)
        {
            Gather(child);
        }
    }

    private void AnswerOverlays()
    {
        if (_services.ShowingAd != FullScreenAd.None && _random.Next(120) == 0)
        {
            _ = _random.Next(2) == 0 ? _services.AdWatch() : _services.AdClose();
        }

        if (_random.Next(120) == 0)
        {
            _ = _services.ConsentAccept();
        }
    }

    private void StartFault(double now)
    {
        Faults++;
        _nextFault = now + 10 + (_random.NextDouble() * 40);
        switch (_random.Next(4))
        {
            case 0:
                _offline = true;
                _services.SetNetwork(false);
                break;
            case 1:
                _paused = true;
                _services.AppPause();
                break;
            case 2:
                _services.AdvanceClock(_random.NextDouble() * 86_400 * 2);
                return;
            default:
                _disk.Full = true;
                break;
        }

        _faultEnds = now + 1 + (_random.NextDouble() * 8);
    }

    private void EndFault(double now)
    {
        if (now < _faultEnds)
        {
            return;
        }

        _faultEnds = double.MaxValue;
        if (_offline)
        {
            _offline = false;
            _services.SetNetwork(true);

            // The no-internet panel stops game time; a player closes it or waits.
        }

        if (_paused)
        {
            _paused = false;
            _services.AppResume();
        }

        _disk.Full = false;
    }
}
