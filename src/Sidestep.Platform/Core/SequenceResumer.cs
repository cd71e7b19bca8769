using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sidestep.Platform.Core;

/// <summary>
/// Resumes the sequences of one iterator type: runs the code to its next wait and returns that
/// wait, or <see cref="SequenceResumer.Finished"/> when the code has ended.
/// </summary>
/// <remarks>
/// Through the iterator interface a resume is two interface calls (<c>MoveNext</c>, then
/// <c>Current</c>), and with several iterator types in one pass each of them goes through the
/// runtime's polymorphic dispatch, which costs more than the resume itself. Once a type's
/// sequences have resumed <see cref="ResumesBeforeCompiling"/> times, a method made for that
/// exact type takes over: one delegate call, in which both calls are direct. Types that only ever
/// resume a few times (a one-off cut scene) never pay for the compiling, which is done on a worker
/// thread. Shared by every engine of the process; safe from several threads (the delegate is
/// replaced, never changed).
/// </remarks>
internal sealed class SequenceResumer
{
    /// <summary>Resumes of a type through the interface before its own method is compiled.</summary>
    internal const int ResumesBeforeCompiling = 32;

    /// <summary>What a resume returns when the sequence's code has run to its end.</summary>
    internal static readonly Wait Finished = Wait.Ended;

    private static readonly ConcurrentDictionary<Type, SequenceResumer> ByType = new();
    private static readonly MethodInfo InterfaceMoveNext = typeof(IEnumerator).GetMethod(nameof(IEnumerator.MoveNext))!;
    private static readonly MethodInfo InterfaceCurrent = typeof(IEnumerator<Wait>).GetProperty(nameof(IEnumerator<Wait>.Current))!.GetMethod!;
    private static readonly FieldInfo FinishedField = typeof(SequenceResumer).GetField(nameof(Finished), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static int _version;

    private readonly Type _type;
    private int _resumes;

    private SequenceResumer(Type type)
    {
        _type = type;
        Resume = CanCompile(type) ? CountingResume : ThroughInterface;
    }

    /// <summary>Runs the iterator to its next wait; <see cref="Finished"/> when it ended.</summary>
    internal Func<IEnumerator<Wait>, Wait> Resume { get; private set; }

    /// <summary>Goes up each time a type's way of resuming changes, so that runners holding the old one take the new one.</summary>
    internal static int Version => Volatile.Read(ref _version);

    /// <summary>The compiling of this type's own method, once it has been asked for.</summary>
    internal Task? Compiling { get; private set; }

    /// <summary>True once this type resumes through a method of its own.</summary>
    internal bool Compiled { get; private set; }

    /// <summary>The resumer of <paramref name="routine"/>'s type.</summary>
    internal static SequenceResumer For(IEnumerator<Wait> routine) => ByType.GetOrAdd(routine.GetType(), static t => new SequenceResumer(t));

    private static Wait ThroughInterface(IEnumerator<Wait> routine) => routine.MoveNext() ? routine.Current : Finished;

    /// <summary>
    /// A boxed value-type enumerator is left on the interface (a method of its own would step a copy),
    /// and so is everything when the runtime cannot compile code (it would only interpret it).
    /// </summary>
    private static bool CanCompile(Type type) => RuntimeFeature.IsDynamicCodeCompiled && !type.IsValueType && !type.ContainsGenericParameters;

    private Wait CountingResume(IEnumerator<Wait> routine)
    {
        if (Interlocked.Increment(ref _resumes) == ResumesBeforeCompiling)
        {
            // On a worker thread: the first compile in a process loads the expression compiler
            // and takes about 10 ms, a frame's worth; the type resumes through the interface meanwhile.
            Compiling = Task.Run(TakeOwnMethod);
        }

        return ThroughInterface(routine);
    }

    private void TakeOwnMethod()
    {
        Func<IEnumerator<Wait>, Wait>? own = null;
        try
        {
            own = Compile(_type);
        }
        finally
        {
            // Whatever happened, the type stops counting: its own method, or the interface for good.
            Resume = own ?? ThroughInterface;
            Compiled = own is not null;
            Interlocked.Increment(ref _version);
        }
    }

    /// <summary>
    /// (IEnumerator&lt;Wait&gt; r) => ((T)r).MoveNext() ? ((T)r).Current : Finished, with the two
    /// methods that <typeparamref name="T"/> itself implements the interface with, called directly.
    /// </summary>
    private static Func<IEnumerator<Wait>, Wait>? Compile(Type type)
    {
        try
        {
            var moveNext = Implementation(type, typeof(IEnumerator), InterfaceMoveNext);
            var current = Implementation(type, typeof(IEnumerator<Wait>), InterfaceCurrent);
            if (moveNext is null || current is null)
            {
                return null;
            }

            var routine = Expression.Parameter(typeof(IEnumerator<Wait>), "routine");
            var typed = Expression.Variable(type, "typed");
            var body = Expression.Block(
                typeof(Wait),
                [typed],
                Expression.Assign(typed, Expression.Convert(routine, type)),
                Expression.Condition(Expression.Call(typed, moveNext), Expression.Call(typed, current), Expression.Field(null, FinishedField)));
            return Expression.Lambda<Func<IEnumerator<Wait>, Wait>>(body, routine).Compile();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException)
        {
            // A type an expression cannot call into stays on the interface.
            return null;
        }
    }

    private static MethodInfo? Implementation(Type type, Type interfaceType, MethodInfo interfaceMethod)
    {
        var map = type.GetInterfaceMap(interfaceType);
        var index = Array.IndexOf(map.InterfaceMethods, interfaceMethod);
        return index < 0 ? null : map.TargetMethods[index];
    }
}
