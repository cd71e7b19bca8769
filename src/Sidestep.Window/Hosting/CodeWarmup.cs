using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sidestep.Window.Hosting;

/// <summary>
/// Compiles the engine's and the host's methods on worker threads while the window opens (the
/// main thread is then mostly waiting on the display), so the first frame does not pay for it.
/// The code of a frame (the host's window, drawing, interface, input and audio; the engine's core,
/// interface, drawing data, physics, animation and its run) is compiled first and the workers take
/// the methods from the front of the list in small chunks, so that what the first frame runs is
/// ready when it runs; the rest (the readers, the stores, the services) follows.
/// </summary>
internal static class CodeWarmup
{
    private static readonly string[] FrameNamespaces = ["Hosting", "Rendering", "Ui", "Input", "Audio", "Core", "Physics", "Animation", "Automation"];

    private static readonly ManualResetEventSlim Running = new(initialState: true);

    private static int _started;

    /// <summary>Whether the workers are held (for tests).</summary>
    internal static bool Held => !Running.IsSet;

    /// <summary>
    /// Holds the workers between methods while the drawing thread makes and draws the first frame:
    /// from then on the drawing thread is busy itself (it compiles what it runs, and the renderer
    /// turns its programs into machine code at their first draw), and the workers' compiling only
    /// contends with it for the processor and the process's memory map. <see cref="Resume"/> lets them go on.
    /// </summary>
    public static void Hold() => Running.Reset();

    /// <summary>Lets held workers go on; does nothing when they are not held.</summary>
    public static void Resume() => Running.Set();

    /// <summary>Whether a method has code of its own to compile (not abstract, not a native call or a runtime-made one), told from its flags alone, which is quicker than reading its body.</summary>
    private static bool HasBody(MethodInfo method) =>
        !method.IsAbstract && (method.Attributes & MethodAttributes.PinvokeImpl) == 0
        && (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;

    /// <summary>0 for a type of the frame's code, 1 for the rest.</summary>
    private static int Rank(Type type)
    {
        var ns = type.Namespace ?? string.Empty;
        var last = ns[(ns.LastIndexOf('.') + 1)..];
        return Array.IndexOf(FrameNamespaces, last) >= 0 ? 0 : 1;
    }

    /// <summary>Starts compiling once per process.</summary>
    public static Task Start() => Interlocked.Exchange(ref _started, 1) == 1 ? Task.CompletedTask : Task.Run(static () =>
    {
        var methods = new List<RuntimeMethodHandle>();
        var later = new List<RuntimeMethodHandle>();
        foreach (var assembly in new[] { typeof(CodeWarmup).Assembly, typeof(Sidestep.Platform.Core.Engine).Assembly })
        {
            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                var list = Rank(type) == 0 ? methods : later;
                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    if (!method.ContainsGenericParameters && HasBody(method))
                    {
                        list.Add(method.MethodHandle);
                    }
                }

                foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                {
                    list.Add(ctor.MethodHandle);
                }
            }
        }

        methods.AddRange(later);
        Parallel.ForEach(Partitioner.Create(methods, loadBalance: true), new ParallelOptions { MaxDegreeOfParallelism = 2 }, static handle =>
        {
            Running.Wait();
            try
            {
                RuntimeHelpers.PrepareMethod(handle);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
            {
                // A method that cannot be compiled ahead is compiled when first called, as usual.
            }
        });
    });
}
