using System.Numerics;
using Sidestep.Platform.Input;

namespace Sidestep.Platform.Automation;

/// <summary>One line of an automation script: its line number (from 1) and its text without the comment.</summary>
public abstract record ScriptCommand(int Line, string Text);

/// <summary><c>wait S</c>: S seconds of real time.</summary>
public sealed record WaitCommand(int Line, string Text, double Seconds) : ScriptCommand(Line, Text);

/// <summary><c>frames N</c>: N frames.</summary>
public sealed record FramesCommand(int Line, string Text, int Count) : ScriptCommand(Line, Text);

/// <summary><c>until CONDITION [within S]</c>: frames run until the condition holds; a failure after S real seconds.</summary>
public sealed record UntilCommand(int Line, string Text, ScriptCondition Condition, double Within) : ScriptCommand(Line, Text)
{
    /// <summary>The time limit when none is written.</summary>
    public const double DefaultWithin = 60;
}

/// <summary><c>expect [not] BODY</c>.</summary>
public sealed record ExpectCommand(int Line, string Text, ScriptCondition Condition) : ScriptCommand(Line, Text);

/// <summary>How a control command operates its control.</summary>
public enum ControlAction
{
    /// <summary><c>press T</c>: a tap.</summary>
    Press,

    /// <summary><c>down T</c>: the control goes down and stays held.</summary>
    Down,

    /// <summary><c>up T</c>: a held control is released.</summary>
    Up,
}

/// <summary><c>press T</c>, <c>down T</c>, <c>up T</c>.</summary>
public sealed record ControlCommand(int Line, string Text, ControlAction Action, ScriptTarget Target, bool UnderModal = false) : ScriptCommand(Line, Text);

/// <summary><c>hold T S</c>: press, S seconds of real time, release.</summary>
public sealed record HoldCommand(int Line, string Text, ScriptTarget Target, double Seconds, bool UnderModal = false) : ScriptCommand(Line, Text);

/// <summary><c>slide T V</c>: drag a slider to V.</summary>
public sealed record SlideCommand(int Line, string Text, ScriptTarget Target, float Value, bool UnderModal = false) : ScriptCommand(Line, Text);

/// <summary>What a <c>key</c> command does with its key.</summary>
public enum KeyAction
{
    /// <summary><c>key NAME</c>: a press and release.</summary>
    Tap,

    /// <summary><c>key NAME down</c>.</summary>
    Down,

    /// <summary><c>key NAME up</c>.</summary>
    Up,
}

/// <summary><c>key NAME</c>, <c>key NAME down|up</c>.</summary>
public sealed record KeyCommand(int Line, string Text, Key Key, KeyAction Action) : ScriptCommand(Line, Text);

/// <summary><c>move T X Y Z</c>: set the object's world position.</summary>
public sealed record MoveCommand(int Line, string Text, ScriptTarget Target, Vector3 Position) : ScriptCommand(Line, Text);

/// <summary><c>moveto T T2</c>: move T to T2's world position.</summary>
public sealed record MoveToCommand(int Line, string Text, ScriptTarget Target, ScriptTarget Destination) : ScriptCommand(Line, Text);

/// <summary><c>net online|offline</c>.</summary>
public sealed record NetCommand(int Line, string Text, bool Online) : ScriptCommand(Line, Text);

/// <summary><c>app pause|resume</c>.</summary>
public sealed record AppCommand(int Line, string Text, bool Pause) : ScriptCommand(Line, Text);

/// <summary><c>clock +S</c>: move the local clock forward S seconds.</summary>
public sealed record ClockCommand(int Line, string Text, double Seconds) : ScriptCommand(Line, Text);

/// <summary>What an <c>ad</c> command does to the shown full-screen ad.</summary>
public enum AdAction
{
    Close,
    Watch,
    Click,
}

/// <summary><c>ad close|watch|click</c>.</summary>
public sealed record AdCommand(int Line, string Text, AdAction Action) : ScriptCommand(Line, Text);

/// <summary><c>consent accept</c>.</summary>
public sealed record ConsentAcceptCommand(int Line, string Text) : ScriptCommand(Line, Text);

/// <summary><c>mark</c>: later event, log and url expectations look only after it.</summary>
public sealed record MarkCommand(int Line, string Text) : ScriptCommand(Line, Text);

/// <summary><c>screenshot FILE</c> (window host only).</summary>
public sealed record ScreenshotCommand(int Line, string Text, string Path) : ScriptCommand(Line, Text);

/// <summary><c>quit</c>: the game is asked to quit, as when the player closes the window.</summary>
public sealed record QuitCommand(int Line, string Text) : ScriptCommand(Line, Text);
