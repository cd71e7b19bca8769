using System.Collections;
using Sidestep.Platform.Core;

namespace Sidestep.Platform.Tests.Core;

/// <summary>
/// Each iterator type is resumed through the interface at first and through a method made for it
/// once it has resumed often: both must give the same waits, end at the same place, and report a
/// throw the same way.
/// </summary>
public class SequenceResumeTests
{
    private const int Resumes = SequenceResumer.ResumesBeforeCompiling * 3;

    private static readonly Func<bool> Condition = () => true;

    private static Wait Expected(int i) => (i % 5) switch
    {
        0 => Wait.NextFrame,
        1 => Wait.Seconds(i * 0.25),
        2 => Wait.Until(Condition),
        3 => Wait.EndOfFrame,
        _ => Wait.RealSeconds(i),
    };

    public static TheoryData<string, bool> Routines => new()
    {
        // kind of iterator, whether its type gets a method of its own
        { "compiler-made iterator", true },
        { "hand-written class", true },
        { "subclass overriding the step", true },
        { "boxed value-type enumerator", false },
    };

    private static IEnumerator<Wait> Make(string kind, int length) => kind switch
    {
        "compiler-made iterator" => Made(length),
        "hand-written class" => new HandWritten(length),
        "subclass overriding the step" => new HandWrittenTwice(length),
        _ => new ValueEnumerator(length),
    };

    [Theory]
    [MemberData(nameof(Routines))]
    public async Task EveryKindOfIteratorGivesItsWaitsAndEndsWhetherResumedThroughTheInterfaceOrItsOwnMethod(string kind, bool compiles)
    {
        var resumer = SequenceResumer.For(Make(kind, 0));
        for (var run = 0; run < 3; run++)
        {
            // Its own method is compiled on a worker thread once asked for; the later runs use it.
            await Compiled(resumer);

            var routine = Make(kind, Resumes);
            var stride = kind == "subclass overriding the step" ? 2 : 1;
            for (var i = stride - 1; i < Resumes; i += stride)
            {
                var wait = resumer.Resume(routine);
                var expected = Expected(i);
                Assert.Equal(expected.Kind, wait.Kind);
                Assert.Equal(expected.Amount, wait.Amount);
                Assert.Same(expected.Condition, wait.Condition);
            }

            Assert.Equal(Wait.Over, resumer.Resume(routine).Kind);
        }

        Assert.Same(resumer, SequenceResumer.For(Make(kind, 0)));
        await Compiled(resumer);
        Assert.Equal(compiles, resumer.Compiled);
    }

    [Fact]
    public async Task ASequenceThatThrowsAfterItsTypeIsCompiledIsLoggedAndEndsAlone()
    {
        Actor? a = null;
        var world = TestWorld.Started(s => a = s.Add("A").AddComponent<Actor>());
        var frames = SequenceResumer.ResumesBeforeCompiling * 2;
        var failing = a!.StartSequence(ThrowsAfter(frames))!;
        var steady = a.StartSequence(ThrowsAfter(int.MaxValue))!;

        world.Frames(SequenceResumer.ResumesBeforeCompiling);
        var resumer = SequenceResumer.For(ThrowsAfter(0));
        Assert.NotNull(resumer.Compiling);
        await Compiled(resumer);
        Assert.True(resumer.Compiled);
        world.Frames(frames);

        Assert.False(failing.IsRunning);
        Assert.True(steady.IsRunning);
        var error = Assert.Single(world.Errors);
        Assert.StartsWith("Exception in Actor on 'A' (sequence): System.InvalidOperationException: thrown after", error, StringComparison.Ordinal);
    }

    /// <summary>Waits for the compiling of the type's own method, when it has been asked for.</summary>
    internal static async Task Compiled(SequenceResumer resumer)
    {
        if (resumer.Compiling is { } compiling)
        {
            await compiling.WaitAsync(TimeSpan.FromSeconds(30));
        }
    }

    private static IEnumerator<Wait> ThrowsAfter(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return Wait.NextFrame;
        }

        throw new InvalidOperationException($"thrown after {frames} frames");
    }

    private static IEnumerator<Wait> Made(int length)
    {
        for (var i = 0; i < length; i++)
        {
            yield return Expected(i);
        }
    }

    /// <summary>An enumerator written by hand, not sealed, with its interface methods virtual.</summary>
    private class HandWritten(int length) : IEnumerator<Wait>
    {
        protected int Index { get; set; } = -1;

        public Wait Current => Expected(Index);

        object IEnumerator.Current => Current;

        public virtual bool MoveNext() => ++Index < length;

        public void Reset() => Index = -1;

        public void Dispose()
        {
        }
    }

    /// <summary>Skips every other wait: its own step must be the one called, not its base's.</summary>
    private sealed class HandWrittenTwice(int length) : HandWritten(length)
    {
        public override bool MoveNext()
        {
            base.MoveNext();
            return base.MoveNext();
        }
    }

    /// <summary>A value-type enumerator, boxed as the interface: it must step the box, not a copy.</summary>
    private struct ValueEnumerator(int length) : IEnumerator<Wait>
    {
        private int _index = -1;

        public readonly Wait Current => Expected(_index);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < length;

        public void Reset() => _index = -1;

        public readonly void Dispose()
        {
        }
    }
}
