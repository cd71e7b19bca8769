/*
 * Checks how script text becomes commands, without running any of them. Two tables drive most of
 * the work: one pairs a valid line with the summary of the command it should give, the other pairs
 * a bad line with part of the message it should raise. Summary turns a parsed command back into
 * text, so a single string comparison covers both its type and its values. The remaining tests
 * inspect parsed objects directly, for line numbers, target forms, quoting and key names. They
 * share no state and can run in any order.
 */
using Sidestep.Platform.Automation;
using Sidestep.Platform.Input;

namespace Sidestep.Platform.Tests.Automation;

public class ScriptParserTests
{
    /// <summary>
    /// The second column is what Summary prints, so it shows the parsed values and not the source
    /// text. An until without a limit gets 60 seconds, a quoted path loses its quotes, the label in
    /// text:" Play Game " is trimmed, a key without down or up becomes Tap, and the digit 7 becomes
    /// D7.
    /// </summary>
    public static TheoryData<string, string> GoodLines => new()
    {
        { "wait 1.5", "WaitCommand 1.5" },
        { "  wait 0   # settle", "WaitCommand 0" },
        { "frames 3", "FramesCommand 3" },
        { "until scene GameView", "UntilCommand scene GameView 60" },
        { "until not active Canvas/Panel within 2.5", "UntilCommand not active Canvas/Panel 2.5" },
        { "until event level_start {\"level\": 1} within 4", "UntilCommand event level_start {\"level\": 1} 4" },
        { "expect text Canvas/Title \"Hello, world\"", "ExpectCommand text Canvas/Title \"Hello, world\"" },
        { "expect not scene MainView", "ExpectCommand not scene MainView" },
        { "expect timescale 0", "ExpectCommand timescale 0" },
        { "expect pref int level 3", "ExpectCommand pref int level 3" },
        { "expect pref float MusicVolume 0.25", "ExpectCommand pref float MusicVolume 0.25" },
        { "expect pref text IsPrivacyPolicySet \"true\"", "ExpectCommand pref text IsPrivacyPolicySet \"true\"" },
        { "expect field OpenWorldController.levelno 2", "ExpectCommand field OpenWorldController.levelno 2" },
        { "expect event game_start", "ExpectCommand event game_start" },
        { "expect log \"Scene loaded: Splash\"", "ExpectCommand log \"Scene loaded: Splash\"" },
        { "expect banner mrec hidden", "ExpectCommand banner mrec hidden" },
        { "expect ad showing rewarded", "ExpectCommand ad showing rewarded" },
        { "expect url", "ExpectCommand url" },
        { "expect url \"https://example.org/privacy\"", "ExpectCommand url \"https://example.org/privacy\"" },
        { "expect quit", "ExpectCommand quit" },
        { "press Canvas/Play", "ControlCommand Press Canvas/Play" },
        { "press \"Canvas/Play Button\"", "ControlCommand Press Canvas/Play Button" },
        { "press @Recorder", "ControlCommand Press @Recorder" },
        { "press @Marker#1.spots[0]", "ControlCommand Press @Marker#1.spots[0]" },
        { "press bound:Main.Play", "ControlCommand Press bound:Main.Play" },
        { "press text:\" Play Game \"", "ControlCommand Press text:\"Play Game\"" },
        { "down Canvas/Jump", "ControlCommand Down Canvas/Jump" },
        { "up Canvas/Jump", "ControlCommand Up Canvas/Jump" },
        { "hold Canvas/Jump 0.5", "HoldCommand Canvas/Jump 0.5" },
        { "slide Canvas/Volume 0.3", "SlideCommand Canvas/Volume 0.3" },
        { "key Space", "KeyCommand Space Tap" },
        { "key w down", "KeyCommand W Down" },
        { "key 7 up", "KeyCommand D7 Up" },
        { "move @Player 1 -2.5 3", "MoveCommand @Player <1, -2.5, 3>" },
        { "moveto @Player World/Target", "MoveToCommand @Player World/Target" },
        { "net offline", "NetCommand False" },
        { "app pause", "AppCommand True" },
        { "clock +3600", "ClockCommand 3600" },
        { "clock +315537897600", "ClockCommand 315537897600" },
        { "ad watch", "AdCommand Watch" },
        { "consent accept", "ConsentAcceptCommand" },
        { "mark", "MarkCommand" },
        { "screenshot shots/menu.png", "ScreenshotCommand shots/menu.png" },
        { "quit", "QuitCommand" },
    };

    /// <summary>
    /// The second column needs to be only a fragment of the message, since the test looks for it
    /// with Contains. The clock rows fix an edge: +315537897600 is accepted in the table above,
    /// while one second more is refused. A huge finite number such as +1e308 meets that limit, but
    /// +Infinity is refused earlier as not having the +S form.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "jump", "unknown command 'jump'" },
        { "wait", "the number of seconds of wait is missing" },
        { "wait soon", "wait needs a number for the number of seconds, found 'soon'" },
        { "wait -1", "not negative" },
        { "frames 1.5", "frames needs a whole number of frames, found '1.5'" },
        { "until scene A within", "the time limit in seconds of within is missing" },
        { "until scene A after 3", "unexpected 'after' after the condition" },
        { "expect", "the condition is missing" },
        { "expect nothing", "unknown expectation 'nothing'" },
        { "expect text Canvas/Title \"open", "has no closing quote" },
        { "expect pref int level three", "pref int needs a whole number, found 'three'" },
        { "expect pref bool k 1", "pref takes int|float|text, found 'bool'" },
        { "expect field levelno 2", "field needs Type.field, found 'levelno'" },
        { "expect event e {\"a\":", "not valid JSON" },
        { "expect banner 3 shown", "banner takes 1|2|mrec, found '3'" },
        { "expect ad showing banner", "ad showing takes none|interstitial|rewarded|appopen, found 'banner'" },
        { "press", "the target of press is missing" },
        { "press @", "'@' is not a target" },
        { "press @Marker#x", "'@Marker#x' is not a target" },
        { "press bound:Main", "'bound:Main' is not a target: write bound:Type.Method" },
        { "press Canvas//Play", "names between '/' must not be empty" },
        { "press A B", "unexpected 'B' after the press command" },
        { "hold Canvas/Jump", "the number of seconds to hold of hold is missing" },
        { "key Banana", "unknown key 'Banana'" },
        { "key A sideways", "key takes down|up, found 'sideways'" },
        { "move @Player 1 2", "the Z coordinate of move is missing" },
        { "net maybe", "net takes online|offline, found 'maybe'" },
        { "clock -5", "clock needs +S" },
        { "clock +1e308", "clock +S moves the clock at most 315537897600 s" },
        { "clock +315537897601", "at most 315537897600 s" },
        { "clock +Infinity", "clock needs +S" },
        { "ad skip", "ad takes close|watch|click, found 'skip'" },
        { "consent refuse", "consent takes accept, found 'refuse'" },
    };

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void ReadsEveryCommandForm(string line, string expected)
    {
        var commands = ScriptParser.Parse(line, "test.txt");
        // Single fails on zero commands as well as on two, so a comment after the command must not
        // add one of its own.
        var command = Assert.Single(commands);
        Assert.Equal(1, command.Line);
        Assert.Equal(expected, Summary(command));
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void RefusesBadLinesNamingFileLineAndReason(string line, string reason)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse("# header\n\n" + line + "\nwait 1", "test.txt"));
        Assert.StartsWith("test.txt:3: ", ex.Message);
        Assert.Contains(reason, ex.Message);
        Assert.Equal(3, ex.Line);
    }

    [Fact]
    public void KeepsLineNumbersAcrossCommentsBlankLinesAndCrLf()
    {
        var commands = ScriptParser.Parse("\uFEFF# a script\r\nwait 1\r\n\r\n   # indented comment\r\npress @Main#0  # the first\r\n", "s.txt");
        Assert.Equal([2, 5], commands.Select(c => c.Line));
        Assert.Equal("press @Main#0", commands[1].Text);
    }

    [Fact]
    public void ReadsTargetForms()
    {
        // The last argument builds the exception to throw from a message, so a target can be
        // parsed here without a script line around it.
        var instance = Assert.IsType<InstanceTarget>(ScriptParser.ParseTarget("@Marker#2.spots[4]", false, m => new Exception(m)));
        Assert.Equal(("Marker", 2, "spots", 4), (instance.TypeName, instance.Index, instance.Field, instance.FieldIndex));

        var field = Assert.IsType<InstanceTarget>(ScriptParser.ParseTarget("@Marker.target", false, m => new Exception(m)));
        // The casts give the bare nulls a type, without which the expected tuple would not
        // compile. Null means that no index was written, which differs from index 0.
        Assert.Equal(("Marker", (int?)null, "target", (int?)null), (field.TypeName, field.Index, field.Field, field.FieldIndex));

        var bound = Assert.IsType<BoundTarget>(ScriptParser.ParseTarget("bound:Main.Play", false, m => new Exception(m)));
        Assert.Equal(("Main", "Play"), (bound.TypeName, bound.Method));

        // With true as the second argument the leading @ is kept as part of the first name, so the
        // result is a path of two segments and not an instance target.
        var path = Assert.IsType<PathTarget>(ScriptParser.ParseTarget("@Odd Name/Child", true, m => new Exception(m)));
        Assert.Equal(["@Odd Name", "Child"], path.Segments);
    }

    [Fact]
    public void ReadsQuotesEscapesAndHashesInsideWords()
    {
        // After C# unescaping, the line holds three # signs: one inside the target word, one
        // inside the quotes and one after a space. Just the last starts a comment, and the \"
        // pairs inside the quotes become plain quotes.
        var command = (ExpectCommand)ScriptParser.Parse("expect text @Sign#1 \"Level #1: \\\"go\\\"\" # comment", "t")[0];
        var body = Assert.IsType<TextBody>(command.Condition.Body);
        Assert.Equal("Level #1: \"go\"", body.Expected);
        Assert.Equal(1, ((InstanceTarget)body.Target).Index);
    }

    [Fact]
    public void ReadsKeyNamesAsPrinted()
    {
        // Cast throws if any line gives another kind of command. The lower-case escape shows that
        // case does not matter, and 0 must become D0.
        var keys = ScriptParser.Parse("key F12\nkey LeftShift\nkey escape\nkey 0", "t").Cast<KeyCommand>().Select(k => k.Key);
        Assert.Equal([Key.F12, Key.LeftShift, Key.Escape, Key.D0], keys);
    }

    /// <summary>
    /// Numbers are printed with the invariant culture, so 1.5 does not become 1,5 on a machine that
    /// uses decimal commas. Commands without an arm here, such as mark and quit, print just their
    /// type name; a new command that carries values needs its own arm, or the table cannot check
    /// them.
    /// </summary>
    private static string Summary(ScriptCommand c) => c switch
    {
        WaitCommand w => $"WaitCommand {w.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        FramesCommand f => $"FramesCommand {f.Count}",
        UntilCommand u => $"UntilCommand {u.Condition.Text} {u.Within.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        ExpectCommand e => $"ExpectCommand {e.Condition.Text}",
        ControlCommand cc => $"ControlCommand {cc.Action} {cc.Target}",
        HoldCommand h => $"HoldCommand {h.Target} {h.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        SlideCommand s => $"SlideCommand {s.Target} {s.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        KeyCommand k => $"KeyCommand {k.Key} {k.Action}",
        MoveCommand m => $"MoveCommand {m.Target} {m.Position.ToString(null, System.Globalization.CultureInfo.InvariantCulture)}",
        MoveToCommand mt => $"MoveToCommand {mt.Target} {mt.Destination}",
        NetCommand n => $"NetCommand {n.Online}",
        AppCommand a => $"AppCommand {a.Pause}",
        ClockCommand cl => $"ClockCommand {cl.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        AdCommand ad => $"AdCommand {ad.Action}",
        ScreenshotCommand sh => $"ScreenshotCommand {sh.Path}",
        _ => c.GetType().Name,
    };
}
