using System.Reflection;
using System.Runtime.CompilerServices;

namespace Sidestep.Window.Hosting;

/// <summary>
/// Compiles the engine's and the host's methods on worker threads while the window opens (the
/// main thread is then mostly waiting on the display), so the first frame does not pay for it.
/// </summary>
internal static class CodeWarmup
{
    private static int _started;

    /// <summary>Starts compiling once per process.</summary>
    public static Task Start() => Interlocked.Exchange(ref _started, 1) == 1 ? Task.CompletedTask : Task.Run(static () =>
    {
        var methods = new List<RuntimeMethodHandle>();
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

                foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
                {
                    if (!method.IsAbstract && !method.ContainsGenericParameters && method.GetMethodBody() is not null)
                    {
                        methods.Add(method.MethodHandle);
                    }
                }

                foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance))
                {
                    methods.Add(ctor.MethodHandle);
                }
            }
        }

        Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = 2 }, static handle =>
        {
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
