using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sidestep.Window.Tests;

/// <summary>
/// Points the sound library at a null output for this test process, so tests exercise the audio
/// paths with a working device and never make a sound (on machines without a sound card too).
/// </summary>
internal static partial class QuietAudio
{
    [ModuleInitializer]
    internal static void Install()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Path.Combine(Path.GetTempPath(), $"sidestep-tests-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(path, "pcm.!default {\n  type null\n}\nctl.!default {\n  type hw\n  card 0\n}\n");
        Environment.SetEnvironmentVariable("ALSA_CONFIG_PATH", path);
        _ = SetEnv("ALSA_CONFIG_PATH", path, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
