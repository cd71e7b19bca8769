using Sidestep.Platform.Core;

namespace Sidestep.Platform.Automation;

/// <summary>
/// The part of a run both hosts share: starting the engine in its first scene, giving the script
/// its turn before and after every frame, and deciding when and how the run ends (the script ends,
/// the game quits, the game stops on an error, a scene file is bad, or the time limit is reached).
/// A host calls <see cref="Start"/>, then per frame <see cref="BeforeFrame"/>, the frame itself
/// through <see cref="RunFrame"/> (or <see cref="Update"/>, its drawing, <see cref="EndFrame"/>),
/// and <see cref="AfterFrame"/>; then <see cref="Finish"/> for the exit status.
/// </summary>
public sealed class HostSession
{
    private readonly Engine _engine;
    private readonly ScriptRunner? _script;
    private readonly HostOptions _options;
    private readonly double? _maxSeconds;

    /// <param name="maxSeconds">The time limit in real seconds of engine time; null for none (the window host).</param>
    public HostSession(Engine engine, ScriptRunner? script, HostOptions options, double? maxSeconds)
    {
        _engine = engine;
        _script = script;
        _options = options;
        _maxSeconds = maxSeconds;
    }

    /// <summary>True once the run should end.</summary>
    public bool Ended { get; private set; }

    /// <summary>The exit status once <see cref="Ended"/>.</summary>
    public int ExitStatus { get; private set; }

    /// <summary>Why the run ended, when that needs telling (written by <see cref="Finish"/>).</summary>
    public string? Message { get; private set; }

    /// <summary>Loads the first scene. False (and ended with status 2) when it cannot be loaded.</summary>
    public bool Start()
    {
        if (_engine.Scenes.BuildOrder.Count == 0)
        {
            End(2, "no scenes to run: the build order is empty");
            return false;
        }

        try
        {
            _engine.Start();
            return true;
        }
        catch (SceneLoadException ex)
        {
            SceneFailed(ex);
            return false;
        }
    }

    /// <summary>Gives the script its turn before a frame. False when the run ends instead of running the frame.</summary>
    public bool BeforeFrame()
    {
        if (Ended)
        {
            return false;
        }

        if (_script is not null)
        {
            _script.BeforeFrame();
            if (_script.Done)
            {
                End(_script.ExitStatus, _script.Message);
                return false;
            }
        }

        if (_engine.FatalError is not null)
        {
            _script?.Abort(1, _engine.FatalError);
            End(1, _engine.FatalError);
            return false;
        }

        if (_engine.QuitRequested)
        {
            // The player (or the game) quit: a normal end, even with script lines left.
            End(0, _script is null ? null : $"{_script.SourceName}:{_script.CurrentLine}: the game quit before the script ended");
            return false;
        }

        if (_maxSeconds is { } max && _engine.Time.RealTime >= max - 1e-9)
        {
            if (_script is null)
            {
                End(0, null);
            }
            else
            {
                _script.Abort(1, $"script did not finish within {max.ToString(System.Globalization.CultureInfo.InvariantCulture)} s{StillAt()}");
                End(1, _script.Message);
            }

            return false;
        }

        return true;
    }

    /// <summary>Runs one whole frame of <paramref name="realDelta"/> seconds with nothing drawn. False when a bad scene file ended the run.</summary>
    public bool RunFrame(double realDelta)
    {
        try
        {
            _engine.Step(realDelta);
            return true;
        }
        catch (SceneLoadException ex)
        {
            SceneFailed(ex);
            return false;
        }
    }

    /// <summary>The first part of a frame, for a host that draws between <see cref="Update"/> and <see cref="EndFrame"/>.</summary>
    public bool Update(double realDelta)
    {
        try
        {
            _engine.Update(realDelta);
            return true;
        }
        catch (SceneLoadException ex)
        {
            SceneFailed(ex);
            return false;
        }
    }

    /// <summary>The last part of a frame, after drawing (a pending scene load runs here). False when a bad scene file ended the run.</summary>
    public bool EndFrame()
    {
        try
        {
            _engine.EndFrame();
            return true;
        }
        catch (SceneLoadException ex)
        {
            SceneFailed(ex);
            return false;
        }
    }

    /// <summary>Gives the script its turn after a frame.</summary>
    public void AfterFrame()
    {
        if (Ended || _script is null)
        {
            return;
        }

        _script.AfterFrame();
        if (_script.Done)
        {
            End(_script.ExitStatus, _script.Message);
        }
    }

    private void SceneFailed(SceneLoadException ex)
    {
        _engine.Log.Error($"Scene could not be loaded: {ex.Message}");
        End(2, ex.Message);
    }

    /// <summary>Ends the run now with a status and message (a host's own reason, such as the window closing).</summary>
    public void End(int exitStatus, string? message)
    {
        if (Ended)
        {
            return;
        }

        Ended = true;
        ExitStatus = exitStatus;
        Message = message;
    }

    /// <summary>Writes the end message, when there is one, and returns the exit status.</summary>
    public int Finish()
    {
        if (!Ended)
        {
            End(0, null);
        }

        if (Message is not null)
        {
            _options.Error.WriteLine(Message);
            _options.Error.Flush();
        }

        return ExitStatus;
    }

    private string StillAt()
    {
        var waiting = _script?.Waiting;
        return waiting is null ? string.Empty : $" (still at: {waiting.Text})";
    }
}
