/*
 * Checks the simulated app platform service and its crash reporter against a temporary folder made
 * for each test. The dependency check runs on a FrameDriver, so its answer arrives with a frame
 * and not inside the call. The reporter tests pass in a clock and, for the full disk, a function
 * that opens the report stream, which makes file names and write failures exact. FullFile wraps a
 * file that really exists on disk, so one left behind would be seen in the folder.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Services.AppPlatform;

namespace Sidestep.Platform.Tests.Services;

public sealed class SimAppPlatformServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder starts empty. The
    /// checks that no file was written depend on that.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("sidestep-crash-");
    private readonly Log _log = Log.InMemory();

    public void Dispose() => _dir.Delete(recursive: true);

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdaterequired)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void TheDependencyCheckReportsTheProfilesStatusAtTheNextFrame(DependencyStatus status)
    {
        var driver = new FrameDriver();
        var platform = new SimAppPlatformService(status, driver.Queue, new SimCrashReporter(_dir.FullName, _log));
        driver.Add(platform);
        DependencyStatus? result = null;
        platform.CheckAndFixDependencies(s => result = s);
        // The callback must not run inside the call. It waits for the frame below.
        Assert.Null(result);

        driver.Frame();

        Assert.Equal(status, result);
        // The instance is there for the unavailable statuses too, not just for Available.
        Assert.NotNull(platform.DefaultInstance);
    }

    [Fact]
    public void TheCrashReporterWritesAReportOnlyOnceSwitchedOn()
    {
        var now = new DateTime(2025, 6, 1, 9, 8, 7, DateTimeKind.Utc);
        var reporter = new SimCrashReporter(_dir.FullName, _log, () => now);
        var crash = new InvalidOperationException("the bridge gave way");

        Assert.False(reporter.TryReportFatal(crash, out var none));
        Assert.Null(none);
        Assert.Empty(_dir.GetFiles());

        for (var i = 0; i < SimCrashReporter.LogLinesInReport + 20; i++)
        {
            _log.Info($"line {i}");
        }

        _log.Error("last words");
        reporter.ReportUncaughtExceptionsAsFatal = true;
        Assert.True(reporter.TryReportFatal(crash, out var path));

        // The name comes from the injected UTC time: 2025-06-01 09:08:07 becomes 20250601T090807Z.
        Assert.Equal(Path.Combine(_dir.FullName, "crash-20250601T090807Z.txt"), path);
        var text = File.ReadAllText(path!);
        Assert.Contains("InvalidOperationException: the bridge gave way", text);
        Assert.Contains("ERROR last words", text);
        Assert.Contains($"INFO line {SimCrashReporter.LogLinesInReport + 19}", text);
        Assert.DoesNotContain("INFO line 0\n", text);

        // A second crash in the same second does not replace the first report.
        Assert.True(reporter.TryReportFatal(new Exception("again"), out var second));
        Assert.Equal(Path.Combine(_dir.FullName, "crash-20250601T090807Z-2.txt"), second);
        Assert.Contains("the bridge gave way", File.ReadAllText(path!));
    }

    [Fact]
    public void AReportThatCannotBeWrittenGivesNoPath()
    {
        var reporter = new SimCrashReporter(Path.Combine(_dir.FullName, "missing"), _log) { ReportUncaughtExceptionsAsFatal = true };
        // True says the crash was taken as fatal, even though the folder does not exist. Only the
        // null path tells that no report was written.
        Assert.True(reporter.TryReportFatal(new Exception("x"), out var path));
        Assert.Null(path);
    }

    [Fact]
    public void AReportOnAFullDiskLeavesNoEmptyFileAndTakesNoOtherName()
    {
        var opened = 0;
        Stream FullDisk(string path)
        {
            // Counts the attempts. CreateNew puts a real, empty file on disk before the first
            // write fails.
            opened++;
            return new FullFile(new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None));
        }

        var reporter = new SimCrashReporter(_dir.FullName, _log, () => DateTime.UtcNow, FullDisk) { ReportUncaughtExceptionsAsFatal = true };
        Assert.True(reporter.TryReportFatal(new Exception("x"), out var path));
        Assert.Null(path);
        // One opening shows that a failed write is not mistaken for a name already in use, which
        // would lead to a try with "-2".
        Assert.Equal(1, opened);
        Assert.Empty(_dir.GetFiles());
    }

    /// <summary>A new file on a disk with no room left: it is created, and every write fails.</summary>
    private sealed class FullFile(FileStream inner) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Both overloads throw, so the failure comes whichever one the writer above this stream
        /// calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => throw new IOException("No space left on device");

        public override void Write(ReadOnlySpan<byte> buffer) => throw new IOException("No space left on device");

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closes the real file. On Windows it could not be deleted while this handle,
                // opened with FileShare.None, was still open.
                inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
