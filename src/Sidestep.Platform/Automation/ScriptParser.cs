/*
 * Turns script text into a list of typed commands, top down with one line of lookahead-free
 * reading per command. Parse cuts the text into lines, ParseLine gives each line its own
 * ScriptLexer, and ParseCommand picks a command by its first word, going through ParseCondition
 * and ParseBody for until and expect. The small readers at the end (Target, Seconds, Number,
 * Choice and the like) each take their words from that shared lexer, so the order of the calls is
 * the order of the words in the line. The parser keeps no state between lines, and errors are
 * built by the lexer, which knows the source name and line number.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Sidestep.Platform.Input;

namespace Sidestep.Platform.Automation;

/// <summary>
/// Reads an automation script: one command a line, <c>#</c> starts a comment, texts in double
/// quotes. Every line is checked before anything runs; the first bad line is reported as
/// "FILE:LINE: reason" in a <see cref="ScriptException"/>.
/// </summary>
public static partial class ScriptParser
{
    /// <summary>
    /// Numbers are read and printed with this culture, so 1.5 means the same on a machine whose own
    /// decimal sign is a comma.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Parses a whole script. <paramref name="sourceName"/> is the name used in messages (the file as given, or "stdin").</summary>
    public static IReadOnlyList<ScriptCommand> Parse(string text, string sourceName)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Splitting on \n and dropping a trailing \r accepts both Windows and Unix line
            // endings.
            var line = lines[i].TrimEnd('\r');
            // A byte order mark can only stand at the very start of the text. It does not count as
            // white space, so left in place it would stick to the first word and make it an
            // unknown command.
            if (i == 0 && line.Length > 0 && line[0] == '\uFEFF')
            {
                line = line[1..];
            }

            var command = ParseLine(line, sourceName, i + 1);
            if (command is not null)
            {
                commands.Add(command);
            }
        }

        return commands;
    }

    /// <summary>Parses one line; null for a blank or comment line.</summary>
    public static ScriptCommand? ParseLine(string line, string sourceName, int lineNumber)
    {
        var lx = new ScriptLexer(line, sourceName, lineNumber);
        if (lx.AtEnd)
        {
            return null;
        }

        // Taken after the leading spaces and before the first word is read, so the stored text
        // starts at the command word.
        var start = lx.Position;
        var word = lx.Next()!.Value;
        var command = ParseCommand(word, lx, start, lineNumber);
        // Command parsers stop after the words they know. Whatever remains is rejected here for
        // all commands at once, so "mark now" fails with "unexpected 'now'".
        if (!lx.AtEnd)
        {
            var extra = lx.Next()!.Value;
            throw lx.Error($"unexpected '{extra}' after the {word} command");
        }

        // The commands are built with an empty Text because their end is known only once the
        // arguments have been read. The AtEnd check has moved the lexer up to any comment, so "
        // wait 2  # intro" yields "wait 2".
        return command with { Text = lx.TextFrom(start) };
    }

    /// <summary>
    /// The closing word <c>under-modal</c> of <c>press</c>, <c>down</c>, <c>hold</c> and <c>slide</c>:
    /// the check means to reach a control that a modal panel covers, which a player cannot.
    /// </summary>
    private static bool UnderModal(ScriptLexer lx)
    {
        // Peeking leaves any other word in place for the caller's leftover check to report. The
        // word counts only without quotes.
        if (lx.Peek() is { Quoted: false } token && string.Equals(token.Value, "under-modal", StringComparison.OrdinalIgnoreCase))
        {
            lx.Next();
            return true;
        }

        return false;
    }

    /// <summary>
    /// Maps the command word, in any letter case, to its command. C# evaluates constructor
    /// arguments from left to right, so the readers inside a "new" call consume words in the order
    /// they are listed; swapping them changes the script syntax.
    /// </summary>
    private static ScriptCommand ParseCommand(string word, ScriptLexer lx, int start, int n)
    {
        switch (word.ToLowerInvariant())
        {
            case "wait":
                return new WaitCommand(n, "", Seconds(lx, "wait", "the number of seconds"));
            case "frames":
                return new FramesCommand(n, "", Count(lx));
            case "until":
            {
                var condition = ParseCondition(lx);
                var within = UntilCommand.DefaultWithin;
                // The condition has stopped before any "within", so a remaining word must be that
                // one. "until scene MainView within 5" gives a limit of 5, and without the last
                // two words DefaultWithin applies.
                if (!lx.AtEnd)
                {
                    var w = lx.Next()!.Value;
                    if (!w.Equals("within", StringComparison.OrdinalIgnoreCase))
                    {
                        throw lx.Error($"unexpected '{w}' after the condition; write 'within S' to set the time limit");
                    }

                    within = Seconds(lx, "within", "the time limit in seconds");
                }

                return new UntilCommand(n, "", condition, within);
            }

            case "expect":
                return new ExpectCommand(n, "", ParseCondition(lx));
            case "press":
                return new ControlCommand(n, "", ControlAction.Press, Target(lx, "press"), UnderModal(lx));
            case "down":
                return new ControlCommand(n, "", ControlAction.Down, Target(lx, "down"), UnderModal(lx));
            case "up":
                // No under-modal is read here, so writing it after "up T" fails as an unexpected
                // word.
                return new ControlCommand(n, "", ControlAction.Up, Target(lx, "up"));
            case "hold":
            {
                var target = Target(lx, "hold");
                return new HoldCommand(n, "", target, Seconds(lx, "hold", "the number of seconds to hold"), UnderModal(lx));
            }

            case "slide":
            {
                var target = Target(lx, "slide");
                return new SlideCommand(n, "", target, (float)Number(lx, "slide", "the slider value"), UnderModal(lx));
            }

            case "key":
                return ParseKey(lx, n);
            case "move":
            {
                var target = Target(lx, "move");
                var x = Number(lx, "move", "the X coordinate");
                var y = Number(lx, "move", "the Y coordinate");
                var z = Number(lx, "move", "the Z coordinate");
                return new MoveCommand(n, "", target, new Vector3((float)x, (float)y, (float)z));
            }

            case "moveto":
            {
                var target = Target(lx, "moveto");
                return new MoveToCommand(n, "", target, Target(lx, "moveto", "the object to move to"));
            }

            case "net":
                // Choice returns the position of the matched word, so 0 stands for "online" and
                // becomes true.
                return new NetCommand(n, "", Choice(lx, "net", "online", "offline") == 0);
            case "app":
                return new AppCommand(n, "", Choice(lx, "app", "pause", "resume") == 0);
            case "clock":
                return new ClockCommand(n, "", ClockSeconds(lx));
            case "ad":
                // The position is cast straight to the enum, so the words must stay in the order
                // in which AdAction declares its members.
                return new AdCommand(n, "", (AdAction)Choice(lx, "ad", "close", "watch", "click"));
            case "consent":
                // The result is not needed; the call consumes the word and rejects anything but
                // "accept".
                Choice(lx, "consent", "accept");
                return new ConsentAcceptCommand(n, "");
            case "mark":
                return new MarkCommand(n, "");
            case "quit":
                return new QuitCommand(n, "");
            case "screenshot":
            {
                var file = lx.Expect("the screenshot file name").Value;
                // A missing name already fails in Expect; an empty one gets this far when it is
                // written as "".
                if (file.Length == 0)
                {
                    throw lx.Error("the screenshot file name is empty");
                }

                return new ScreenshotCommand(n, "", file);
            }

            default:
                throw lx.Error($"unknown command '{word}'");
        }
    }

    /// <summary>
    /// Reads an optional unquoted "not" and then the body. Used by both expect and until, so it
    /// must leave a following "within" unread.
    /// </summary>
    private static ScriptCondition ParseCondition(ScriptLexer lx)
    {
        var negated = false;
        var start = lx.Position;
        var first = lx.Expect("the condition");
        if (!first.Quoted && first.Value.Equals("not", StringComparison.OrdinalIgnoreCase))
        {
            negated = true;
            // The start moves past "not" because ScriptCondition.Text puts that word back itself;
            // keeping it here would show it twice in messages.
            start = lx.Position;
            first = lx.Expect("the condition after 'not'");
        }

        var body = ParseBody(first.Value, lx, start);
        // The lexer now stands after the body's last word, so the text covers the body alone: "not
        // scene MainView within 5" gives "scene MainView".
        return new ScriptCondition(negated, body with { Text = lx.TextFrom(start) });
    }

    /// <summary>
    /// Reads the words of one expectation and returns it with an empty Text, which ParseCondition
    /// fills in. Bodies with an optional last part must check for "within" before taking another
    /// word.
    /// </summary>
    private static ConditionBody ParseBody(string word, ScriptLexer lx, int start)
    {
        switch (word.ToLowerInvariant())
        {
            case "active":
                return new ActiveBody("", Target(lx, "active"), true);
            case "inactive":
                return new ActiveBody("", Target(lx, "inactive"), false);
            case "text":
            {
                var target = Target(lx, "text");
                return new TextBody("", target, lx.Expect("the expected text").Value);
            }

            case "scene":
                return new SceneBody("", lx.Expect("the scene name").Value);
            case "timescale":
                return new TimeScaleBody("", (float)Number(lx, "timescale", "the time scale"));
            case "pref":
            {
                // The words follow the declaration order of PrefKind, as the cast needs.
                var kind = (PrefKind)Choice(lx, "pref", "int", "float", "text");
                var key = lx.Expect("the preference key").Value;
                var value = lx.Expect("the expected value");
                var body = new PrefBody("", kind, key, value.Value);
                // Numeric values are converted now, so a bad one stops the script before it runs.
                // An int outside the 32-bit range, such as 3000000000, fails in TryParse; the
                // IsFinite test turns away NaN and infinity. A text value is kept as written.
                return kind switch
                {
                    PrefKind.Int => int.TryParse(value.Value, NumberStyles.Integer, Inv, out var i)
                        ? body with { IntValue = i }
                        : throw lx.Error($"pref int needs a whole number, found '{value.Value}'"),
                    PrefKind.Float => float.TryParse(value.Value, NumberStyles.Float, Inv, out var f) && float.IsFinite(f)
                        ? body with { FloatValue = f }
                        : throw lx.Error($"pref float needs a number, found '{value.Value}'"),
                    _ => body,
                };
            }

            case "field":
            {
                var name = lx.Expect("the field (Type.field)").Value;
                // Exactly one dot is accepted: "Player.speed" splits into Player and speed, while
                // "A.B.c" is refused.
                var m = FieldPattern().Match(name);
                if (!m.Success)
                {
                    throw lx.Error($"field needs Type.field, found '{name}'");
                }

                return new FieldBody("", m.Groups[1].Value, m.Groups[2].Value, lx.Expect("the expected value").Value);
            }

            case "event":
            {
                var name = lx.Expect("the event name").Value;
                string? json = null;
                if (!lx.AtEnd && !NextIsWithin(lx))
                {
                    // The JSON is read from the raw line and not as a word, since the lexer would
                    // strip its quotes and split it at spaces.
                    json = lx.ReadJson();
                }

                return new EventBody("", name, json);
            }

            case "log":
                return new LogBody("", lx.Expect("the log text").Value);
            case "banner":
            {
                // The words follow the declaration order of BannerSlot, as the cast needs.
                var slot = (BannerSlot)Choice(lx, "banner", "1", "2", "mrec");
                return new BannerBody("", slot, Choice(lx, "banner", "shown", "hidden") == 0);
            }

            case "ad":
                Choice(lx, "ad", "showing");
                // The words follow the declaration order of FullScreenAd, with "none" first, as
                // the cast needs.
                return new AdShowingBody("", (FullScreenAd)Choice(lx, "ad showing", "none", "interstitial", "rewarded", "appopen"));
            case "url":
            {
                string? url = null;
                // An unquoted "within" is taken as the start of the time limit and never as the
                // address; quotes make it an address.
                if (!lx.AtEnd && !NextIsWithin(lx))
                {
                    url = lx.Next()!.Value;
                }

                return new UrlBody("", url);
            }

            case "quit":
                return new QuitBody("");
            default:
                throw lx.Error($"unknown expectation '{word}'");
        }
    }

    /// <summary>True when the next word is the "within" of an until; an optional part ends before it.</summary>
    private static bool NextIsWithin(ScriptLexer lx) => lx.Peek() is { Quoted: false } next && next.Value.Equals("within", StringComparison.OrdinalIgnoreCase);

    private static ScriptCommand ParseKey(ScriptLexer lx, int n)
    {
        var name = lx.Expect("the key name").Value;
        if (!KeyNames.TryParse(name, out var key))
        {
            throw lx.Error($"unknown key '{name}'; keys are A-Z, 0-9, Space, Enter, Escape, Tab, Up, Down, Left, Right, F1-F12, LeftShift");
        }

        // With no word after the key name the command is a tap; otherwise that word must be "down"
        // or "up".
        var action = KeyAction.Tap;
        if (!lx.AtEnd)
        {
            action = Choice(lx, "key", "down", "up") == 0 ? KeyAction.Down : KeyAction.Up;
        }

        return new KeyCommand(n, "", key, action);
    }

    /// <summary>Reads a target word in one of its forms.</summary>
    public static ScriptTarget ParseTarget(string text, bool quoted, Func<string, Exception> error)
    {
        // The caller supplies the function that builds the exception, so this method needs no
        // knowledge of the script or line. The function only creates it; throwing happens here.
        if (text.Length == 0)
        {
            throw error("the target is empty");
        }

        // A target wholly in quotes skips the prefix forms and is read as a path, which is how an
        // object whose name begins with "@" can be reached.
        if (!quoted && text.StartsWith('@'))
        {
            var m = InstancePattern().Match(text);
            if (!m.Success)
            {
                throw error($"'{text}' is not a target: write @Type, @Type#k, @Type.field, @Type.field[i] or @Type#k.field[i]");
            }

            return new InstanceTarget(
                text,
                m.Groups["type"].Value,
                m.Groups["k"].Success ? int.Parse(m.Groups["k"].Value, Inv) : null,
                m.Groups["field"].Success ? m.Groups["field"].Value : null,
                m.Groups["i"].Success ? int.Parse(m.Groups["i"].Value, Inv) : null);
        }

        if (!quoted && text.StartsWith("bound:", StringComparison.Ordinal))
        {
            var m = FieldPattern().Match(text["bound:".Length..]);
            if (!m.Success)
            {
                throw error($"'{text}' is not a target: write bound:Type.Method");
            }

            return new BoundTarget(text, m.Groups[1].Value, m.Groups[2].Value);
        }

        if (!quoted && text.StartsWith("text:", StringComparison.Ordinal))
        {
            // The lexer has already removed the quotes: text:"Play now" arrives as text:Play now,
            // and not as quoted, because the prefix stands outside the quotes. They are put back
            // below for the target's text.
            var label = text["text:".Length..].Trim();
            if (label.Length == 0)
            {
                throw error("text: needs the label in double quotes, as text:\"Play\"");
            }

            return new LabelTarget($"text:\"{label}\"", label);
        }

        // "Canvas/Menu/Play" gives three names. A slash at either end, or two in a row, produces
        // an empty name and is refused.
        var segments = text.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0)
            {
                throw error($"'{text}' is not a path: names between '/' must not be empty");
            }
        }

        return new PathTarget(text, segments);
    }

    /// <summary>
    /// Reads one word as a target, passing on whether it was quoted, since that decides if prefixes
    /// count.
    /// </summary>
    private static ScriptTarget Target(ScriptLexer lx, string command, string what = "the target")
    {
        var token = lx.Expect($"{what} of {command}");
        return ParseTarget(token.Value, token.Quoted, lx.Error);
    }

    /// <summary>
    /// Zero is accepted; NaN and infinity have already been refused by Number.
    /// </summary>
    private static double Seconds(ScriptLexer lx, string command, string what)
    {
        var value = Number(lx, command, what);
        if (value < 0)
        {
            throw lx.Error($"{command} needs a number of seconds that is not negative, found '{value.ToString(Inv)}'");
        }

        return value;
    }

    /// <summary>The most <c>clock +S</c> may move the clock: the whole span of the calendar, 1 January of year 1 to the end of 9999.</summary>
    public static readonly double MaxClockSeconds = (DateTime.MaxValue - DateTime.MinValue).TotalSeconds;

    /// <summary>
    /// The plus sign is optional, so "+5" and "5" both give 5. The test for a leading minus also
    /// refuses "-0", which the comparison with zero lets through.
    /// </summary>
    private static double ClockSeconds(ScriptLexer lx)
    {
        var token = lx.Expect("the seconds of clock (as +S)").Value;
        var text = token.StartsWith('+') ? token[1..] : token;
        if (!double.TryParse(text, NumberStyles.Float, Inv, out var s) || !double.IsFinite(s) || s < 0 || text.StartsWith('-'))
        {
            throw lx.Error($"clock needs +S, a number of seconds to move forward, found '{token}'");
        }

        // A longer step would run past the end of the calendar from any starting date.
        if (s > MaxClockSeconds)
        {
            throw lx.Error($"clock +S moves the clock at most {MaxClockSeconds.ToString(Inv)} s (the calendar's whole span), found '{token}'");
        }

        return s;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so a sign or a decimal point is refused. Zero passes,
    /// and a count above int.MaxValue fails to parse.
    /// </summary>
    private static int Count(ScriptLexer lx)
    {
        var token = lx.Expect("the number of frames").Value;
        if (!int.TryParse(token, NumberStyles.None, Inv, out var count))
        {
            throw lx.Error($"frames needs a whole number of frames, found '{token}'");
        }

        return count;
    }

    /// <summary>
    /// Accepts signs, decimals and exponents, as in "-0.5" or "1e3". The finite check refuses NaN
    /// and infinity, including values too large for a double.
    /// </summary>
    private static double Number(ScriptLexer lx, string command, string what)
    {
        var token = lx.Expect($"{what} of {command}").Value;
        if (!double.TryParse(token, NumberStyles.Float, Inv, out var value) || !double.IsFinite(value))
        {
            throw lx.Error($"{command} needs a number for {what}, found '{token}'");
        }

        return value;
    }

    /// <summary>
    /// Matches the next word against the options in any letter case and returns its index from 0.
    /// Callers compare that index or cast it to an enum, so the order of the options carries
    /// meaning.
    /// </summary>
    private static int Choice(ScriptLexer lx, string command, params string[] options)
    {
        var token = lx.Expect($"{string.Join("|", options)} after {command}").Value;
        for (var i = 0; i < options.Length; i++)
        {
            if (token.Equals(options[i], StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        throw lx.Error($"{command} takes {string.Join("|", options)}, found '{token}'");
    }

    [GeneratedRegex(@"^@(?<type>[A-Za-z_][A-Za-z0-9_]*)(?:#(?<k>[0-9]{1,9}))?(?:\.(?<field>[A-Za-z_][A-Za-z0-9_]*)(?:\[(?<i>[0-9]{1,9})\])?)?$")]
    private static partial Regex InstancePattern();

    /// <summary>
    /// Shared by the field expectation and the bound: target; group 1 is the name before the dot,
    /// group 2 the name after it.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)\.([A-Za-z_][A-Za-z0-9_]*)$")]
    private static partial Regex FieldPattern();
}
