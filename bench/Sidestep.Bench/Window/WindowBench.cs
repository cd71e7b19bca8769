using System.Diagnostics;
using System.Globalization;
using Sidestep.Bench.Support;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.Window;
using Sidestep.Window.Hosting;

namespace Sidestep.Bench.Window;

/// <summary>
/// The window host's timed harness (a window does not fit the statistical benchmark runner):
/// <c>dotnet run -c Release --project bench/Sidestep.Bench -- window</c>. Every case runs in a
/// fresh process (the window library is one per process), uncapped (no vertical sync, no frame
/// cap), under the current display or a private Xvfb. A frame case reports the mean whole-frame
/// time over the measured frames after a warm-up; a start-up case the time from Main to the end of
/// the first drawn frame. Each case is repeated and the median is reported.
/// </summary>
internal static class WindowBench
{
    private const int Warmup = 60;

    /// <summary>When Main began (set by Program.Main first thing).</summary>
    public static long MainStarted { get; set; }

    private static double SinceMainMs => Stopwatch.GetElapsedTime(MainStarted).TotalMilliseconds;

    public static int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "window-case")
        {
            return RunCase(args[1], args.Skip(2).ToArray());
        }

        if (args.Length >= 2 && args[1] == "gameview")
        {
            return RunGameView(args.Skip(2).ToArray());
        }

        if (args.Length >= 2 && args[1] == "startup")
        {
            return RunStartup();
        }

        if (args.Length >= 2 && args[1] == "instanced")
        {
            return RunInstanced(args.Skip(2).ToArray());
        }

        if (args.Length >= 2 && args[1] == "missions")
        {
            return RunMissions(args.Skip(2).ToArray());
        }

        if (args.Length >= 3 && args[1] == "still")
        {
            return RunStill(args.Skip(2).ToArray());
        }

        return RunAll(args.Skip(1).ToArray());
    }

    /// <summary>The start-up comparison alone, nine rounds: <c>-- window startup</c>.</summary>
    private static int RunStartup()
    {
        using var display = VirtualDisplay.Open(1280, 720, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"The window benchmark needs a display: {reason}");
            return 2;
        }

        var font = Sidestep.Window.Ui.FontSet.FindSystemFont("sans-serif") ?? string.Empty;
        // Four cases in turns: the host as a player's later starts find it (the start-up profile the
        // round before left), the host's first start (no profile yet), the bare program as it opens by
        // default, and the bare program sparing the compose table as the host does, so that the
        // engine's own share shows apart from what the host saves the display library.
        var host = new List<double>();
        var fresh = new List<double>();
        var bare = new List<double>();
        var spared = new List<double>();
        var sparing = new Dictionary<string, string> { ["XCOMPOSEFILE"] = "/dev/null" };
        for (var i = 0; i < 9; i++)
        {
            host.Add(Child("host-startup", 100, 0, string.Empty));
            fresh.Add(Child("host-startup", 100, 0, "first-start"));
            bare.Add(Child("bare-startup", 100, 0, font));
            spared.Add(ChildValues("bare-startup", 100, 0, font, sparing)[0]);
        }

        Console.WriteLine($"host: {Listed(host)} ms");
        Console.WriteLine($"host, first start (no start-up profile): {Listed(fresh)} ms");
        Console.WriteLine($"bare: {Listed(bare)} ms");
        Console.WriteLine($"bare, compose table spared: {Listed(spared)} ms");
        Console.WriteLine("| case | window host | bare window program | ratio |");
        Console.WriteLine("| --- | --- | --- | --- |");
        Row("start-up, Main to first drawn frame (100 primitives + label)", Median(host), Median(bare), double.NaN, "ms");
        Row("the same, the host's first start", Median(fresh), Median(bare), double.NaN, "ms");
        Row("the same, against the bare program sparing the compose table", Median(host), Median(spared), double.NaN, "ms");
        return 0;
    }

    /// <summary>
    /// "GameView" in the window, the host's own choice of anti-aliasing against it forced on, the two
    /// taking turns in fresh processes: <c>-- window gameview [--rounds N]</c>. With
    /// <c>--mission N</c> (0 to 5, <c>first</c> for the first launch, a list such as <c>first,0,3</c>,
    /// or <c>all</c> for the six) the game opens on that stored mission past the tutorial, and only the
    /// host's choice is measured, the cases taking turns round after round. Prints every run, then medians and spreads.
    /// </summary>
    private static int RunGameView(string[] options)
    {
        var rounds = Rounds(options, 5);
        if (!TryMissions(options, out var missions))
        {
            Console.Error.WriteLine("--mission takes a mission from 0 to 5 or 'first' (the first launch), a list of them (first,0,3) or 'all'.");
            return 2;
        }

        using var display = OpenDisplay();
        if (display is null)
        {
            return 2;
        }

        var kinds = missions is null
            ? new (string Kind, int Level, string Name)[] { ("game-auto", 0, "game-auto"), ("game-msaa", 0, "game-msaa") }
            : missions.Select(m => m < 0 ? (Kind: "game-auto", Level: 0, Name: "first launch") : (Kind: "game-mission", Level: m, Name: $"mission {m}")).ToArray();
        var results = kinds.ToDictionary(k => k.Name, _ => new List<double[]>());
        for (var i = 0; i < rounds; i++)
        {
            foreach (var (kind, level, name) in kinds)
            {
                var values = ChildValues(kind, level, 300, string.Empty);
                results[name].Add(values);
                Console.WriteLine($"{name} round {i + 1}: load {values[0]:F1} ms, frame {values[1]:F2} ms (update {values[2]:F2}, draw submit {values[3]:F2}, swap {values[4]:F2}), processor {values[5]:F2} ms");
            }
        }

        Console.WriteLine();
        Console.WriteLine("| case | median | min–max |");
        Console.WriteLine("| --- | --- | --- |");
        string[] names = ["first GameView load", "GameView frame", "update", "draw submit", "swap", "processor time, all threads"];
        foreach (var (_, _, name) in kinds)
        {
            for (var v = 0; v < names.Length; v++)
            {
                var list = results[name].Select(r => r[v]).OrderBy(x => x).ToList();
                Console.WriteLine($"| {name}: {names[v]} | {list[list.Count / 2]:F2} ms | {list[0]:F2}–{list[^1]:F2} ms |");
            }
        }

        return 0;
    }

    /// <summary>The missions of <c>--mission</c> (-1 the first launch): null when it is not given, false when its value is not 0–5, "first", a list of them, or "all".</summary>
    private static bool TryMissions(string[] options, out int[]? missions)
    {
        missions = null;
        var at = Array.IndexOf(options, "--mission");
        if (at < 0)
        {
            return true;
        }

        if (at + 1 >= options.Length)
        {
            return false;
        }

        var value = options[at + 1];
        if (value == "all")
        {
            missions = [0, 1, 2, 3, 4, 5];
            return true;
        }

        var list = new List<int>();
        foreach (var part in value.Split(','))
        {
            if (part == "first")
            {
                list.Add(-1);
                continue;
            }

            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var m) || m > 5)
            {
                return false;
            }

            list.Add(m);
        }

        missions = [.. list];
        return true;
    }

    /// <summary>
    /// Each mission's "GameView" frame in the window against the bare loop drawing as many
    /// primitives (the host's own technique, no engine): <c>-- window missions [--rounds N]</c>.
    /// </summary>
    private static int RunMissions(string[] options)
    {
        var rounds = Rounds(options, 3);
        using var display = OpenDisplay();
        if (display is null)
        {
            return 2;
        }

        Console.WriteLine("| mission | shapes | GameView frame | bare loop, as many primitives | ratio |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
        for (var level = 0; level < 6; level++)
        {
            var game = new List<double>();
            var bare = new List<double>();
            var shapes = 0;
            for (var i = 0; i < rounds; i++)
            {
                var values = ChildValues("game-level", level, 300, string.Empty);
                game.Add(values[0]);
                shapes = (int)values[1];
                bare.Add(Child("bare-frame", shapes, 300, string.Empty));
            }

            var g = Median(game);
            var b = Median(bare);
            Console.WriteLine(FormattableString.Invariant($"| {level + 1} | {shapes} | {g:F2} ms | {b:F2} ms | {g / b:F2}x |"));
        }

        return 0;
    }

    /// <summary>
    /// The host against the independent instanced program alone, in turns, for 1,000 and 5,000
    /// primitives: <c>-- window instanced [--rounds N] [--count N]</c>. Prints every run, then the medians.
    /// </summary>
    private static int RunInstanced(string[] options)
    {
        var rounds = Rounds(options, 5);
        var at = Array.IndexOf(options, "--count");
        int[] counts = at >= 0 && at + 1 < options.Length ? [int.Parse(options[at + 1], CultureInfo.InvariantCulture)] : [1000, 5000];
        using var display = OpenDisplay();
        if (display is null)
        {
            return 2;
        }

        var rows = new List<string>();
        foreach (var count in counts)
        {
            var frames = count >= 5000 ? 150 : 300;
            var medians = InTurns(rounds, ("host-frame", count, frames), ("instanced-frame", count, frames));
            rows.Add(AgainstInstanced(count, medians[0], medians[1]));
        }

        PrintAgainstInstanced(rows);
        return 0;
    }

    private static void PrintAgainstInstanced(List<string> rows)
    {
        Console.WriteLine("| case | window host (update / draw submit / swap) | independent instanced program (update / draw submit / swap) | ratio | goal | processor time a frame, host / independent |");
        Console.WriteLine("| --- | --- | --- | --- | --- | --- |");
        foreach (var row in rows)
        {
            Console.WriteLine(row);
        }
    }

    private static string AgainstInstanced(int count, double[] host, double[] own) => FormattableString.Invariant(
        $"| frame, {count} primitives | {host[0]:F2} ms ({host[1]:F2} / {host[2]:F2} / {host[3]:F2}) | {own[0]:F2} ms ({own[1]:F2} / {own[2]:F2} / {own[3]:F2}) | {host[0] / own[0]:F2}x | ≤ 1.10x | {host[4]:F1} / {own[4]:F1} ms ({host[4] / own[4]:F2}x) |");

    /// <summary>
    /// Runs the cases in turn, round after round (so a busy moment hits all of them alike), printing
    /// each run; gives each case's medians, value by value (the frame first, then any split).
    /// </summary>
    private static double[][] InTurns(int rounds, params (string Kind, int Count, int Frames)[] cases)
    {
        var runs = cases.Select(_ => new List<double[]>()).ToArray();
        for (var i = 0; i < rounds; i++)
        {
            for (var c = 0; c < cases.Length; c++)
            {
                var values = ChildValues(cases[c].Kind, cases[c].Count, cases[c].Frames, string.Empty);
                runs[c].Add(values);
                Console.Error.WriteLine(FormattableString.Invariant($"{cases[c].Kind} {cases[c].Count} round {i + 1}: {string.Join(" ", values.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)))} ms"));
            }
        }

        return runs.Select(r => Enumerable.Range(0, r.Min(v => v.Length)).Select(v => Median(r.Select(x => x[v]).ToList())).ToArray()).ToArray();
    }

    /// <summary>
    /// A picture of the bench scene with every primitive at rest (turned by nothing), so two builds
    /// of the host can be compared pixel by pixel: <c>-- window still FILE.png [--count N]</c>.
    /// </summary>
    private static int RunStill(string[] options)
    {
        var at = Array.IndexOf(options, "--count");
        var count = at >= 0 && at + 1 < options.Length ? int.Parse(options[at + 1], CultureInfo.InvariantCulture) : 1000;
        using var display = OpenDisplay();
        if (display is null)
        {
            return 2;
        }

        var values = ChildValues("host-still", count, 0, Path.GetFullPath(options[0]));
        Console.WriteLine(values[0] == 0 ? $"Saved {options[0]}." : "The picture could not be saved.");
        return values[0] == 0 ? 0 : 1;
    }

    /// <summary>The value of <c>--rounds N</c>, or <paramref name="otherwise"/>.</summary>
    private static int Rounds(string[] options, int otherwise)
    {
        var at = Array.IndexOf(options, "--rounds");
        return at >= 0 && at + 1 < options.Length ? int.Parse(options[at + 1], CultureInfo.InvariantCulture) : otherwise;
    }

    /// <summary>The current display or a private Xvfb; null (and a message) when there is neither.</summary>
    private static VirtualDisplay? OpenDisplay()
    {
        var display = VirtualDisplay.Open(1280, 720, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"The window benchmark needs a display: {reason}");
        }

        return display;
    }

    private static int RunAll(string[] options)
    {
        var quick = options.Contains("--quick");
        var repeats = quick ? 1 : 3;
        using var display = VirtualDisplay.Open(1280, 720, out var reason);
        if (display is null)
        {
            Console.Error.WriteLine($"The window benchmark needs a display: {reason}");
            return 2;
        }

        var font = Sidestep.Window.Ui.FontSet.FindSystemFont("sans-serif") ?? string.Empty;
        Console.WriteLine($"Window benchmark on display {display.Display}{(display.Started ? " (Xvfb started for it)" : string.Empty)}; median of {repeats} runs.");
        Console.WriteLine();
        Console.WriteLine("| case | window host | bare loop (same drawing) | ratio | textbook bare loop (one call per primitive) |");
        Console.WriteLine("| --- | --- | --- | --- | --- |");
        var against = new List<string>();
        foreach (var count in new[] { 1000, 5000 })
        {
            var frames = count >= 5000 ? 150 : 300;
            var medians = InTurns(repeats, ("host-frame", count, frames), ("bare-frame", count, frames), ("naive-frame", count, frames), ("instanced-frame", count, frames));
            Row($"frame, {count} primitives with behaviours + label", medians[0][0], medians[1][0], medians[2][0], "ms");
            against.Add(AgainstInstanced(count, medians[0], medians[3]));
        }

        var (hostEmpty, bareEmpty, _) = Interleaved(repeats, ("host-empty", 0, 600, string.Empty), ("bare-empty", 0, 600, string.Empty), default);
        Row("frame, empty scene", hostEmpty, bareEmpty, double.NaN, "ms");

        var startRepeats = quick ? 3 : 9;
        var (hostStart, bareStart, _) = Interleaved(startRepeats, ("host-startup", 100, 0, string.Empty), ("bare-startup", 100, 0, font), default);
        Row("start-up, Main to first drawn frame (100 primitives + label)", hostStart, bareStart, double.NaN, "ms");
        Console.WriteLine();
        Console.WriteLine("The same frame runs against the independent instanced program (its own shader and meshes, one library instanced call per mesh and material):");
        Console.WriteLine();
        PrintAgainstInstanced(against);
        return 0;
    }

    /// <summary>Runs the cases in turn, round after round (so a busy moment hits all of them alike), and gives each one's median.</summary>
    private static (double A, double B, double C) Interleaved(int repeats, (string Kind, int Count, int Frames, string Extra) a, (string Kind, int Count, int Frames, string Extra) b, (string? Kind, int Count, int Frames, string? Extra) c)
    {
        var ra = new List<double>();
        var rb = new List<double>();
        var rc = new List<double>();
        for (var i = 0; i < repeats; i++)
        {
            ra.Add(Child(a.Kind, a.Count, a.Frames, a.Extra));
            rb.Add(Child(b.Kind, b.Count, b.Frames, b.Extra));
            if (c.Kind is not null)
            {
                rc.Add(Child(c.Kind, c.Count, c.Frames, c.Extra ?? string.Empty));
            }
        }

        return (Median(ra), Median(rb), rc.Count > 0 ? Median(rc) : double.NaN);
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static void Row(string name, double host, double bare, double naive, string unit)
    {
        var ratio = host / bare;
        var naiveText = double.IsNaN(naive) ? "-" : $"{naive.ToString("F2", CultureInfo.InvariantCulture)} {unit}";
        Console.WriteLine($"| {name} | {host.ToString("F2", CultureInfo.InvariantCulture)} {unit} | {bare.ToString("F2", CultureInfo.InvariantCulture)} {unit} | {ratio.ToString("F2", CultureInfo.InvariantCulture)}x | {naiveText} |");
    }

    private static double Child(string kind, int count, int frames, string extra) => ChildValues(kind, count, frames, extra)[0];

    private static string Listed(List<double> values) => string.Join(", ", values.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)));

    private static double[] ChildValues(string kind, int count, int frames, string extra, IReadOnlyDictionary<string, string>? environment = null)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(WindowBench).Assembly.Location);
        }

        info.ArgumentList.Add("window-case");
        info.ArgumentList.Add(kind);
        info.ArgumentList.Add(count.ToString(CultureInfo.InvariantCulture));
        info.ArgumentList.Add(frames.ToString(CultureInfo.InvariantCulture));
        if (extra.Length > 0)
        {
            info.ArgumentList.Add(extra);
        }

        using var process = Process.Start(info)!;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("RESULT ", StringComparison.Ordinal))
            {
                return line[7..].Trim().Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            }
        }

        throw new InvalidOperationException($"The case {kind} {count} gave no result (exit {process.ExitCode}): {output}");
    }

    private static int RunCase(string kind, string[] args)
    {
        var count = int.Parse(args[0], CultureInfo.InvariantCulture);
        var frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        double result;
        switch (kind)
        {
            case "host-frame":
            case "host-empty":
                var host = HostFrames(count, frames, withLabel: kind == "host-frame");
                Console.WriteLine(FormattableString.Invariant($"RESULT {host.Frame:R} {host.Update:R} {host.Draw:R} {host.Swap:R} {host.Cpu:R} {host.MainCpu:R}"));
                return 0;
            case "game-auto":
            case "game-msaa":
            case "game-mission":
                // The first launch, or (game-mission) a later launch on the stored mission given as the count.
                var game = GameViewRun.Run(kind == "game-msaa" ? AntiAliasing.On : AntiAliasing.Auto, Warmup, frames, kind == "game-mission" ? count : -1).Times;
                Console.WriteLine(FormattableString.Invariant($"RESULT {game.LoadMs:R} {game.FrameMs:R} {game.UpdateMs:R} {game.DrawMs:R} {game.SwapMs:R} {GameViewRun.LastCpuMs:R}"));
                return 0;
            case "game-level":
                var mission = GameViewRun.Run(AntiAliasing.Auto, Warmup, frames, count);
                Console.WriteLine(FormattableString.Invariant($"RESULT {mission.Times.FrameMs:R} {mission.Shapes}"));
                return 0;
            case "host-still":
                result = HostStill(count, args[2]);
                break;
            case "bare-frame":
                result = BareLoops.Instanced(count, Warmup, frames);
                break;
            case "instanced-frame":
                var own = InstancedBaseline.Run(count, Warmup, frames);
                Console.WriteLine(FormattableString.Invariant($"RESULT {own.Frame:R} {own.Update:R} {own.Draw:R} {own.Swap:R} {own.Cpu:R} {own.MainCpu:R}"));
                return 0;
            case "naive-frame":
                result = BareLoops.Naive(count, Warmup, frames);
                break;
            case "bare-empty":
                result = BareLoops.Empty(Warmup, frames);
                break;
            case "host-startup":
                result = HostStartup(count, firstStart: args.Length > 2 && args[2] == "first-start");
                break;
            case "bare-startup":
                BareLoops.FirstFrame(count, args.Length > 2 ? args[2] : null);
                result = SinceMainMs;
                Raylib_cs.Raylib.CloseWindow();
                break;
            default:
                Console.Error.WriteLine($"Unknown case '{kind}'.");
                return 2;
        }

        Console.WriteLine("RESULT " + result.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// The host's mean frame, the F3 overlay's split of the last frames (update, draw submission,
    /// swap) and the processor time the whole process (the renderer's threads too) spent a frame, in milliseconds.
    /// </summary>
    private static (double Frame, double Update, double Draw, double Swap, double Cpu, double MainCpu) HostFrames(int count, int frames, bool withLabel)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        BenchScene.Build(engine, count, withLabel);
        var script = new FrameTimer(Warmup, frames);
        var status = WindowHost.Run(engine, new WindowOptions { StartEngine = false, Audio = false, Uncapped = true }, probe: script);
        return status == 0
            ? (script.MeanMilliseconds, script.Split.Update, script.Split.Draw, script.Split.Swap, script.CpuMilliseconds, script.MainCpuMilliseconds)
            : throw new InvalidOperationException($"The window host ended with status {status}.");
    }

    /// <summary>Draws the bench scene with its primitives at rest and saves the frame; 0 when saved, 1 when not.</summary>
    private static double HostStill(int count, string path)
    {
        var engine = new Engine(Log.InMemory(), new MemoryPrefStore());
        BenchScene.Build(engine, count, withLabel: true);
        foreach (var root in engine.Scenes.ActiveScene.Roots)
        {
            if (root.GetComponent<Spinner>() is { } spinner)
            {
                spinner.speed = 0f;
            }
        }

        var shot = new StillShot(path);
        var status = WindowHost.Run(engine, new WindowOptions { StartEngine = false, Audio = false, Uncapped = true }, probe: shot);
        return status == 0 && shot.Failure is null ? 0 : 1;
    }

    private static double HostStartup(int count, bool firstStart)
    {
        WindowHost.Prepare();

        // As the app starts: the engine is put together on a worker thread while the window opens,
        // then loads its first scene.
        var options = new WindowOptions { StartEngine = true, Audio = true, Uncapped = true, StartupProfileFolder = StartupProfileFolder(firstStart) };
        var making = Task.Run(() =>
        {
            var made = new Engine(Log.InMemory(), new MemoryPrefStore());
            made.Scenes.Source = new BenchScene.Source(count);
            return made;
        });
        WindowHost.Open(options);
        var engine = making.GetAwaiter().GetResult();
        var script = new FrameTimer(0, 1);
        double firstFrame = 0;
        script.OnFirstFrame = () => firstFrame = SinceMainMs;
        var status = WindowHost.Run(engine, options, probe: script);
        return status == 0 ? firstFrame : throw new InvalidOperationException($"The window host ended with status {status}.");
    }

    /// <summary>
    /// Where the host's start-up case keeps its start-up profile, as the game keeps it in its data
    /// folder: beside the bench's own files, so each round replays what the round before compiled;
    /// for a first start, a new empty folder each time (removed when the process ends).
    /// </summary>
    private static string StartupProfileFolder(bool firstStart)
    {
        if (firstStart)
        {
            var empty = Directory.CreateTempSubdirectory("sidestep-bench-first-start-").FullName;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(empty, recursive: true);
                }
                catch (IOException)
                {
                }
            };
            return empty;
        }

        var folder = Path.Combine(AppContext.BaseDirectory, "startup-profile");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Saves the third drawn frame as a picture and ends the run.</summary>
    private sealed class StillShot(string path) : IWindowProbe
    {
        private WindowProbeServices? _services;
        private int _frame;

        public string? Failure { get; private set; }

        public bool Done { get; private set; }

        public int ExitStatus => 0;

        public string? Message => null;

        public void Attach(WindowProbeServices services) => _services = services;

        public void BeforeFrame()
        {
        }

        public void AfterFrame()
        {
            if (++_frame == 3)
            {
                Failure = _services!.Screenshot(path);
                Done = true;
            }
        }
    }

    /// <summary>Ends the run after the warm-up and the measured frames, timing from frame end to frame end.</summary>
    private sealed class FrameTimer : IWindowProbe
    {
        private readonly int _warmup;
        private readonly int _frames;
        private readonly Stopwatch _clock = new();
        private int _frame;
        private WindowProbeServices? _services;
        private TimeSpan _cpuAtStart;
        private TimeSpan _mainCpuAtStart;

        public FrameTimer(int warmup, int frames)
        {
            _warmup = warmup;
            _frames = frames;
        }

        public Action? OnFirstFrame { get; set; }

        public double MeanMilliseconds { get; private set; }

        /// <summary>Processor time of the whole process over the measured frames, a frame.</summary>
        public double CpuMilliseconds { get; private set; }

        /// <summary>Processor time of the main thread alone (the one that submits the draws) over the measured frames, a frame.</summary>
        public double MainCpuMilliseconds { get; private set; }

        public bool Done { get; private set; }

        public int ExitStatus => 0;

        public string? Message => null;

        /// <summary>The host's update, draw submission and swap over the last frames, when measuring ended.</summary>
        public (double Update, double Draw, double Swap) Split { get; private set; }

        public void Attach(WindowProbeServices services) => _services = services;

        public void BeforeFrame()
        {
        }

        public void AfterFrame()
        {
            _frame++;
            if (_frame == 1)
            {
                OnFirstFrame?.Invoke();
            }

            if (_frame == _warmup)
            {
                _cpuAtStart = Environment.CpuUsage.TotalTime;
                _mainCpuAtStart = ThreadTime.Now();
                _clock.Restart();
            }

            if (_frame >= _warmup + _frames)
            {
                MeanMilliseconds = _clock.Elapsed.TotalMilliseconds / _frames;
                CpuMilliseconds = (Environment.CpuUsage.TotalTime - _cpuAtStart).TotalMilliseconds / _frames;
                MainCpuMilliseconds = (ThreadTime.Now() - _mainCpuAtStart).TotalMilliseconds / _frames;
                Split = _services?.FrameSplit?.Invoke() ?? default;
                Done = true;
            }
        }
    }
}
