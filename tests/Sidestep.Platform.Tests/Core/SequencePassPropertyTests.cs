/*
 * Generates small scripts of sequence steps and runs them twice, once as iterators in the real
 * engine through ScriptRun and once in Model, a hand-written interpreter without engine sequences.
 * Both sides reduce a run to an Outcome of trace, error count and number still running, and the
 * tests compare these. A script is known by its index k, belongs to owner k % 2 and starts at most
 * once in a run. ScriptRun and Model interpret the same steps and write the same trace strings, so
 * a new step kind or a changed format must go into both.
 */
using CsCheck;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

/// <summary>
/// Random mixes of sequences that wait, start and stop one another, stop all of an owner's, throw
/// and end, run by the engine and by a plain model of the rules in docs/ARCHITECTURE.md: the two
/// must write the same trace, frame by frame and phase by phase.
/// </summary>
public class SequencePassPropertyTests
{
    /// <summary>
    /// Number of scripts in a mix. It also bounds the arguments of For, Start and Stop, which are
    /// used as indexes into the scripts.
    /// </summary>
    private const int Sequences = 6;
    /// <summary>
    /// Frames run after the initial starts. Long scripts may still be waiting when they are over,
    /// which is why the number still running is compared too.
    /// </summary>
    private const int FrameCount = 12;

    /// <summary>
    /// NextFrame to For are waits and end the current step of a script. Start, Stop and StopAll act
    /// at once and the script goes on in the same step, while Throw and End finish it.
    /// </summary>
    internal enum OpKind
    {
        NextFrame,
        EndOfFrame,
        Seconds,
        RealSeconds,
        Until,
        While,
        For,
        Start,
        Stop,
        StopAll,
        Throw,
        End,
    }

    /// <summary>
    /// Arg depends on the kind: multiples of 0.02 seconds for the timed waits, frames for Until and
    /// While, a script index for For, Start and Stop, an owner index for StopAll. The other kinds
    /// ignore it.
    /// </summary>
    internal readonly record struct Op(OpKind Kind, int Arg)
    {
        public override string ToString() => $"{Kind}({Arg})";
    }

    /// <summary>
    /// The weights add up to 25, so about one step in five is NextFrame and one in 25 a Throw,
    /// which lets most scripts live long enough to interact. Ranges include both ends, and an
    /// argument of 0 gives waits that are already over when they begin.
    /// </summary>
    private static readonly Gen<Op> OpGen = Gen.Frequency(
        (5, Gen.Const(new Op(OpKind.NextFrame, 0))),
        (3, Gen.Const(new Op(OpKind.EndOfFrame, 0))),
        (2, Gen.Int[0, 3].Select(a => new Op(OpKind.Seconds, a))),
        (1, Gen.Int[0, 3].Select(a => new Op(OpKind.RealSeconds, a))),
        (2, Gen.Int[0, 3].Select(a => new Op(OpKind.Until, a))),
        (1, Gen.Int[0, 3].Select(a => new Op(OpKind.While, a))),
        (2, Gen.Int[0, Sequences - 1].Select(a => new Op(OpKind.For, a))),
        (3, Gen.Int[0, Sequences - 1].Select(a => new Op(OpKind.Start, a))),
        (3, Gen.Int[0, Sequences - 1].Select(a => new Op(OpKind.Stop, a))),
        (1, Gen.Int[0, 1].Select(a => new Op(OpKind.StopAll, a))),
        (1, Gen.Const(new Op(OpKind.Throw, 0))),
        (1, Gen.Const(new Op(OpKind.End, 0))));

    [Fact]
    public void TheEngineRunsRandomMixesOfSequencesAsTheModelDoes()
    {
        // Draws six scripts of one to seven steps and how many of them are started from outside.
        // The rest run only if a Start step reaches them.
        Gen.Select(OpGen.Array[1, 7].Array[Sequences], Gen.Int[1, Sequences]).Sample(
            (scripts, initial) =>
            {
                var engine = RunEngine(scripts, initial);
                var model = new Model(scripts).Run(initial);
                Assert.Equal(model.Trace, engine.Trace);
                Assert.Equal(model.Errors, engine.Errors);
                Assert.Equal(model.Running, engine.Running);
            },
            iter: 400,
            print: t => string.Join(" | ", t.Item1.Select((ops, k) => $"{k}: {string.Join(", ", ops)}")) + $" ; started first: {t.Item2}");
    }

    /// <summary>A mix that has each kind of step, run long enough for the pass's compiled resumes to take over.</summary>
    [Fact]
    public async Task AFixedMixRunsAsTheModelDoesOverManyFrames()
    {
        // All six scripts are started before the first frame, so a Start step in this mix finds
        // its script started already and returns. Script 5 stops itself in its first step, before
        // its handle is stored, so that Stop has no effect and it goes on to wait for the next
        // frame.
        var loop = new[]
        {
            new[] { new Op(OpKind.NextFrame, 0), new Op(OpKind.Start, 1), new Op(OpKind.EndOfFrame, 0), new Op(OpKind.Stop, 2), new Op(OpKind.NextFrame, 0) },
            new[] { new Op(OpKind.Until, 2), new Op(OpKind.Start, 2), new Op(OpKind.For, 2), new Op(OpKind.Stop, 1), new Op(OpKind.NextFrame, 0) },
            new[] { new Op(OpKind.Seconds, 2), new Op(OpKind.Stop, 0), new Op(OpKind.Throw, 0) },
            new[] { new Op(OpKind.NextFrame, 0), new Op(OpKind.NextFrame, 0), new Op(OpKind.NextFrame, 0), new Op(OpKind.StopAll, 1) },
            new[] { new Op(OpKind.EndOfFrame, 0), new Op(OpKind.While, 1), new Op(OpKind.Start, 3) },
            new[] { new Op(OpKind.Start, 4), new Op(OpKind.Stop, 5), new Op(OpKind.NextFrame, 0) },
        };

        for (var round = 0; round < 20; round++)
        {
            var engine = RunEngine(loop, Sequences);
            var model = new Model(loop).Run(Sequences);
            Assert.Equal(model.Trace, engine.Trace);
            Assert.Equal(model.Errors, engine.Errors);

            // The scripts' own method is compiled on a worker thread; the later rounds run through it.
            await SequenceResumeTests.Compiled(SequenceResumer.For(ScriptRun.Unstarted()));
        }

        // Without this check the rounds could pass on the uncompiled path alone and prove nothing
        // about compiled resumes.
        Assert.True(SequenceResumer.For(ScriptRun.Unstarted()).Compiled);
    }

    /// <summary>
    /// What is compared after a run: the trace lines in order, the number of scripts that threw,
    /// and the number still running after the last frame.
    /// </summary>
    private sealed record Outcome(List<string> Trace, int Errors, int Running);

    private static Outcome RunEngine(Op[][] scripts, int initial)
    {
        // Filled by the lambda that builds the scene, which has run by the time the world is
        // handed back.
        Scripted[] owners = [];
        var world = TestWorld.Started(s =>
        {
            s.Add("Marks").AddComponent<PhaseMarks>();
            owners = [s.Add("Owner0").AddComponent<Scripted>(), s.Add("Owner1").AddComponent<Scripted>()];
        });
        var run = new ScriptRun(world, scripts, owners);
        // These starts happen before the first frame, so the first steps of the scripts are traced
        // with frame 0.
        for (var k = 0; k < initial; k++)
        {
            run.StartFromOutside(k);
        }

        world.Frames(FrameCount);
        // Counts only errors reported for sequences, to match the model, which counts one for each
        // Throw it reaches.
        var errors = world.Errors.Count(e => e.Contains("(sequence)", StringComparison.Ordinal));
        return new Outcome(world.Recorder.Take(), errors, world.Engine.Sequences.Count);
    }

    /// <summary>Writes "U@frame" in the per-frame calls and "L@frame" in the late ones, so the trace shows each pass's place.</summary>
    internal sealed class PhaseMarks : Behaviour
    {
        protected internal override void OnUpdate() => Engine.Services.Get<Recorder>().Add($"U@{Engine.Time.FrameCount}");

        protected internal override void OnLateUpdate() => Engine.Services.Get<Recorder>().Add($"L@{Engine.Time.FrameCount}");
    }

    /// <summary>Owns sequences; does nothing itself.</summary>
    internal sealed class Scripted : Behaviour
    {
    }

    /// <summary>The scripts run as engine sequences.</summary>
    private sealed class ScriptRun(TestWorld world, Op[][] scripts, Scripted[] owners)
    {
        /// <summary>
        /// An entry stays null until StartSequence returns, which is after the script's first step.
        /// During that step a Stop or For aimed at the script finds no handle.
        /// </summary>
        private readonly Sequence?[] _handles = new Sequence?[scripts.Length];
        /// <summary>
        /// Set before StartSequence and kept apart from the handle, because the first step runs
        /// inside that call. With the handle as the test, a script whose first step is Start on
        /// itself would start over without end.
        /// </summary>
        private readonly bool[] _started = new bool[scripts.Length];

        private long Frame => world.Engine.Time.FrameCount;

        /// <summary>A script of the same iterator type, never started, to find that type's resumer.</summary>
        public static IEnumerator<Wait> Unstarted() => new ScriptRun(null!, [[]], []).Script(0);

        public void StartFromOutside(int k) => Start(k);

        private void Start(int k)
        {
            if (_started[k])
            {
                return;
            }

            _started[k] = true;
            _handles[k] = owners[k % 2].StartSequence(Script(k));
        }

        /// <summary>
        /// An iterator's body does not run until it is first advanced, which is why Unstarted can
        /// build one with a null world. The finally block runs when the script ends, throws, or is
        /// disposed at a wait after being stopped.
        /// </summary>
        private IEnumerator<Wait> Script(int k)
        {
            var ops = scripts[k];
            try
            {
                for (var pc = 0; pc < ops.Length; pc++)
                {
                    // Written before the step acts: "2.1@5" means that script 2 reached its step 1
                    // in frame 5.
                    world.Recorder.Add($"{k}.{pc}@{Frame}");
                    var op = ops[pc];
                    switch (op.Kind)
                    {
                        case OpKind.NextFrame:
                            yield return Wait.NextFrame;
                            break;
                        case OpKind.EndOfFrame:
                            yield return Wait.EndOfFrame;
                            break;
                        case OpKind.Seconds:
                            yield return Wait.Seconds(op.Arg * 0.02);
                            break;
                        case OpKind.RealSeconds:
                            yield return Wait.RealSeconds(op.Arg * 0.02);
                            break;
                        case OpKind.Until:
                            // The target frame is fixed when the step is reached, and the
                            // condition then reads the live frame count at each check. While below
                            // does the same.
                            var until = Frame + op.Arg;
                            yield return Wait.Until(() => Frame >= until);
                            break;
                        case OpKind.While:
                            var whileBefore = Frame + op.Arg;
                            yield return Wait.While(() => Frame < whileBefore);
                            break;
                        case OpKind.For:
                            // The handle may be null if the target has not been started or is
                            // still in its first step. The model stands for that with target -1, a
                            // wait that is over at the next frame pass.
                            yield return Wait.For(_handles[op.Arg]);
                            break;
                        case OpKind.Start:
                            Start(op.Arg);
                            break;
                        case OpKind.Stop:
                            var h = _handles[op.Arg];
                            h?.Owner.StopSequence(h);
                            break;
                        case OpKind.StopAll:
                            // May include the script that is running this step. Its code goes on
                            // to its next wait, and its cleanup follows there.
                            owners[op.Arg].StopAllSequences();
                            break;
                        case OpKind.Throw:
                            throw new InvalidOperationException("scripted");
                        case OpKind.End:
                            yield break;
                    }
                }
            }
            finally
            {
                world.Recorder.Add($"{k}.cleanup@{Frame}");
            }
        }
    }

    /// <summary>
    /// The rules, on plain objects: sequences in start order; the frame pass looks at those started
    /// before it, resumes those whose wait is over; the end-of-frame pass those waiting for it; a
    /// stopped sequence's cleanup runs at once, or after its step when it is in its own code.
    /// </summary>
    private sealed class Model(Op[][] scripts)
    {
        private readonly List<string> _trace = new();
        /// <summary>
        /// Script indexes in the order of their start. Finished scripts stay in the list and are
        /// skipped by their Running flag, so positions do not shift while a pass walks it.
        /// </summary>
        private readonly List<int> _order = new();
        /// <summary>
        /// Scripts waiting for the end of a frame, in the order in which they began to wait.
        /// State.InEndList keeps a script from being entered twice.
        /// </summary>
        private readonly List<int> _endList = new();
        private readonly State[] _s = Enumerable.Range(0, scripts.Length).Select(_ => new State()).ToArray();
        private long _frame;
        private double _gameTime;
        private double _realTime;
        /// <summary>
        /// Tells an end-of-frame wait begun inside the end pass, which must last until the next
        /// frame, from one begun earlier in the frame.
        /// </summary>
        private bool _inEndPass;
        private int _errors;

        public Outcome Run(int initial)
        {
            for (var k = 0; k < initial; k++)
            {
                Start(k);
            }

            for (var f = 0; f < FrameCount; f++)
            {
                _frame++;
                // Real time takes the whole frame step, while game time is capped at MaxGameStep.
                // The float arithmetic matters: a deadline close to a frame boundary could
                // otherwise be met one frame early or late compared with the engine.
                _realTime += TestWorld.FrameTime;
                _gameTime += Math.Min((float)TestWorld.FrameTime, Clock.MaxGameStep) * 1f;
                _trace.Add($"U@{_frame}");
                FramePass();
                _trace.Add($"L@{_frame}");
                EndOfFramePass();
            }

            return new Outcome(_trace, _errors, _s.Count(s => s.Running));
        }

        private void FramePass()
        {
            // The count is fixed first, so a script started during the pass is not looked at again
            // until the next frame. It has already run its first step inside Start.
            var count = _order.Count;
            for (var i = 0; i < count; i++)
            {
                var k = _order[i];
                var s = _s[k];
                if (!s.Running)
                {
                    continue;
                }

                // Conditions are read when the script's turn comes. If script 0 ends in this pass,
                // a script later in the order waiting for it resumes in the same pass, while an
                // earlier one resumes in the next frame. EndOfFrame falls to the default, since
                // only the other pass may resume it.
                var due = s.Kind switch
                {
                    OpKind.NextFrame => s.When <= _frame,
                    OpKind.Seconds => _gameTime >= s.At,
                    OpKind.RealSeconds => _realTime >= s.At,
                    OpKind.Until => _frame >= s.When,
                    OpKind.While => !(_frame < s.When),
                    OpKind.For => s.Target < 0 || !_s[s.Target].Running,
                    _ => false,
                };
                if (due)
                {
                    Step(k);
                }
            }
        }

        private void EndOfFramePass()
        {
            _inEndPass = true;
            // Fixed for the same reason as in the frame pass: waits added while it runs land
            // beyond this count and belong to the next frame.
            var count = _endList.Count;
            var kept = new List<int>();
            for (var i = 0; i < count; i++)
            {
                var k = _endList[i];
                var s = _s[k];
                if (!s.Running || s.Kind != OpKind.EndOfFrame)
                {
                    s.InEndList = false;
                    continue;
                }

                if (s.When > _frame)
                {
                    kept.Add(k);
                    continue;
                }

                // Cleared before the step so that a script which again waits for the end of the
                // frame can enter itself at the tail of the list.
                s.InEndList = false;
                Step(k);
                if (s.Running && s.Kind == OpKind.EndOfFrame && !s.InEndList)
                {
                    s.InEndList = true;
                    kept.Add(k);
                }
            }

            // Carries over the waits added during the pass. One begun in the end pass of frame 5
            // sits here and is resumed at the end of frame 6.
            kept.AddRange(_endList.Skip(count));
            _endList.Clear();
            _endList.AddRange(kept);
            _inEndPass = false;
        }

        private void Start(int k)
        {
            var s = _s[k];
            if (s.Started)
            {
                return;
            }

            s.Started = true;
            s.Running = true;
            s.Kind = OpKind.NextFrame;
            // Entered before its first step runs, so when script 0 starts script 1 in that step,
            // the order is 0, 1.
            _order.Add(k);
            Step(k);
            // Set only after the first step, as the engine side stores the handle only when
            // StartSequence returns.
            s.HandleKnown = true;
        }

        private void Stop(int k)
        {
            var s = _s[k];
            if (!s.Running)
            {
                return;
            }

            s.Running = false;
            // The script's own code is still on the call stack, perhaps below another script it
            // has just started, so its cleanup cannot run yet. Step does it when that code reaches
            // a wait.
            if (s.Stepping > 0)
            {
                s.DisposeAfterStep = true;
                return;
            }

            Cleanup(k);
        }

        private void Cleanup(int k)
        {
            var s = _s[k];
            // Stopping, ending and throwing can meet in one script, for example when it stops
            // itself and then throws. The flag keeps the trace to a single cleanup line, as a
            // finally block runs once.
            if (!s.CleanedUp)
            {
                s.CleanedUp = true;
                _trace.Add($"{k}.cleanup@{_frame}");
            }
        }

        /// <summary>Runs script <paramref name="k"/> from where it stands to its next wait, its end, or a throw.</summary>
        private void Step(int k)
        {
            var s = _s[k];
            var ops = scripts[k];
            s.Stepping++;
            while (true)
            {
                if (s.Pc >= ops.Length)
                {
                    Finished(k);
                    return;
                }

                _trace.Add($"{k}.{s.Pc}@{_frame}");
                // Moves on before the step acts, so a script resumed after a wait continues with
                // the step that follows it.
                var op = ops[s.Pc++];
                switch (op.Kind)
                {
                    case OpKind.Start:
                        // Runs the other script's first step to its end before this one continues,
                        // so its trace lines appear between two lines of this script.
                        Start(op.Arg);
                        continue;
                    case OpKind.Stop:
                        // Stop needs a handle, so it cannot reach a script that is still in its
                        // first step. StopAll goes through the owner instead and can.
                        if (_s[op.Arg].HandleKnown)
                        {
                            Stop(op.Arg);
                        }

                        continue;
                    case OpKind.StopAll:
                        for (var i = 0; i < _order.Count; i++)
                        {
                            if (_order[i] % 2 == op.Arg)
                            {
                                Stop(_order[i]);
                            }
                        }

                        continue;
                    case OpKind.Throw:
                        // The code's cleanup runs as the exception leaves it; the sequence ends and is reported.
                        Cleanup(k);
                        s.Stepping--;
                        // The cleanup has just run, so nothing is left for after the step. The
                        // error is counted even if the script had been stopped earlier in the same
                        // step.
                        s.DisposeAfterStep = false;
                        s.Running = false;
                        _errors++;
                        return;
                    case OpKind.End:
                        Finished(k);
                        return;
                }

                // A wait.
                s.Stepping--;
                // Stopped during its own step: the code ran on to this wait, which is now dropped,
                // and the postponed cleanup is traced instead.
                if (!s.Running)
                {
                    if (s.DisposeAfterStep)
                    {
                        s.DisposeAfterStep = false;
                        Cleanup(k);
                    }

                    return;
                }

                s.Kind = op.Kind;
                switch (op.Kind)
                {
                    case OpKind.NextFrame:
                        s.When = _frame + 1;
                        break;
                    case OpKind.EndOfFrame:
                        // Begun in the frame pass of frame 4, the wait is over at the end of frame
                        // 4; begun in that frame's end pass, at the end of frame 5.
                        s.When = _inEndPass ? _frame + 1 : _frame;
                        if (!s.InEndList)
                        {
                            s.InEndList = true;
                            _endList.Add(k);
                        }

                        break;
                    case OpKind.Seconds:
                        // The length is rounded to float before it is added to the double clock.
                        // An argument of 0 gives a deadline that has already passed, yet the
                        // script still waits for the next frame pass.
                        s.At = _gameTime + (float)(op.Arg * 0.02);
                        break;
                    case OpKind.RealSeconds:
                        s.At = _realTime + (float)(op.Arg * 0.02);
                        break;
                    case OpKind.Until:
                    case OpKind.While:
                        // Both kinds resume in the first frame pass at or after this frame. Begun
                        // in frame 4, an argument of 2 resumes in frame 6, while 0 and 1 both
                        // resume in frame 5.
                        s.When = _frame + op.Arg;
                        break;
                    case OpKind.For:
                        // A script that waits for itself in its first step gets -1 and resumes in
                        // the next frame. In a later step it waits for its own end, so only a stop
                        // can finish it.
                        s.Target = _s[op.Arg].HandleKnown ? op.Arg : -1;
                        break;
                }

                return;
            }
        }

        /// <summary>The code ran to its end: its cleanup ran on the way out.</summary>
        private void Finished(int k)
        {
            // Cleanup comes before Running is cleared, and a stop requested during this last step
            // needs no second one, so its flag is dropped.
            var s = _s[k];
            Cleanup(k);
            s.Stepping--;
            s.DisposeAfterStep = false;
            s.Running = false;
        }

        private sealed class State
        {
            public bool Started;
            public bool HandleKnown;
            public bool Running;
            public bool CleanedUp;
            public bool InEndList;
            public bool DisposeAfterStep;
            /// <summary>
            /// Above zero while the script's code is on the call stack, including while a script it
            /// started runs its first step.
            /// </summary>
            public int Stepping;
            public int Pc;
            public OpKind Kind;
            /// <summary>
            /// The frame for the waits counted in frames; At below is the clock reading for the
            /// timed ones. Kind decides which of them is read, so the other may hold an old value.
            /// </summary>
            public long When;
            public double At;
            public int Target = -1;
        }
    }
}
