/*
 * Checks the preference store against real files in a temporary folder: values survive a restart,
 * damaged files are set aside, and failed writes cost neither the old file nor the values in
 * memory. A typical test sets values, disposes the store, opens another on the same folder and
 * reads. An open store holds a lock, so a second one that should write must wait for that Dispose,
 * while OpenReadOnly works beside it. Each set writes a temporary file, renames the current file
 * to the backup and the new one into place; several tests recreate a state between those steps.
 */
using System.Globalization;
using System.Text;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;

namespace Sidestep.Platform.Tests.Prefs;

public class FilePrefStoreTests
{
    [Fact]
    public void ValuesOfEveryKindSurviveARestart()
    {
        using var folder = new TempFolder();
        // The inner block matters: it disposes the store and frees the lock. With the first store
        // still open, the second would not be persistent.
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetInt("level", 3);
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            store.SetFloat("MusicVolume", 0.3f);
            store.SetString("IsPrivacyPolicySet", "true");
            store.SetString("empty", string.Empty);
            store.SetString("odd \"key\" é 🦀", "line one\nline \"two\"\t\\ é 🦀");
            // A second set of the same key replaces the first, so 4 is expected after the restart
            // and not 3.
            store.SetInt("level", 4);
        }

        var log = Log.InMemory();
        using var reopened = new FilePrefStore(folder.Path, log);
        Assert.Equal(4, reopened.GetInt("level"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        // The default passed here differs from the stored value, so a lost key would read as 1 and
        // fail.
        Assert.Equal(0.3f, reopened.GetFloat("MusicVolume", 1f));
        Assert.Equal("true", reopened.GetString("IsPrivacyPolicySet"));
        // A stored empty string is a value of its own: the key exists, and the caller's default is
        // not used.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal(string.Empty, reopened.GetString("empty", "default"));
        Assert.Equal("line one\nline \"two\"\t\\ é 🦀", reopened.GetString("odd \"key\" é 🦀"));
        // A clean start logs nothing, so an entry here would mean that the file just written was
        // found faulty.
        Assert.Empty(log.EntriesSince(0));
    }

    /// <summary>
    /// The cases are passed as bits because comparing floats would hide differences: -0 equals 0,
    /// and NaN does not equal itself under ==. They include subnormals, both ends of the range,
    /// 16777217, which a float rounds to 16777216, and NaN and the infinities, for which JSON has
    /// no number form.
    /// </summary>
    public static TheoryData<int> FloatBits() => new()
    {
        BitConverter.SingleToInt32Bits(0.1f),
        BitConverter.SingleToInt32Bits(1f / 3f),
        BitConverter.SingleToInt32Bits(-0f),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(1e-40f),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.MinValue),
        BitConverter.SingleToInt32Bits(16777217f),
        BitConverter.SingleToInt32Bits(float.NaN),
        BitConverter.SingleToInt32Bits(float.PositiveInfinity),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void FloatsReadBackBitForBit(int bits)
    {
        var value = BitConverter.Int32BitsToSingle(bits);
        using var folder = new TempFolder();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetFloat("f", value);
        }

        var log = Log.InMemory();
        using var reopened = new FilePrefStore(folder.Path, log);
        // The default 1 is not among the cases, so a key that failed to load cannot pass by
        // accident.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(reopened.GetFloat("f", 1f)));
        Assert.Empty(log.EntriesSince(0));
    }

    /// <summary>
    /// Reading must not create keys. A default handed to one call is not remembered for the next,
    /// and no preference file appears until something is set.
    /// </summary>
    [Fact]
    public void UnwrittenKeysReadTheCallersDefaultAndNothingIsWritten()
    {
        using var folder = new TempFolder();
        var log = Log.InMemory();
        using var store = new FilePrefStore(folder.Path, log);
        Assert.Equal(0, store.GetInt("level"));
        Assert.Equal(7, store.GetInt("level", 7));
        Assert.Equal(1f, store.GetFloat("MusicVolume", 1f));
        Assert.Equal(0f, store.GetFloat("MusicVolume"));
        Assert.Equal(string.Empty, store.GetString("IsPrivacyPolicySet"));
        Assert.Equal("d", store.GetString("RemoveAds", "d"));
        Assert.False(store.HasKey("level"));
        Assert.Empty(store.Snapshot());
        Assert.False(File.Exists(folder.File(FilePrefStore.FileName)));
        Assert.Empty(log.EntriesSince(0));
    }

    /// <summary>
    /// A key holds one value of one kind. Reading it as another kind neither converts nor removes
    /// it, as the int 5 still shows after two such reads; setting it as text then discards the int.
    /// </summary>
    [Fact]
    public void AReadAsAnotherKindReturnsTheDefaultAndASetReplacesTheKind()
    {
        using var folder = new TempFolder();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetInt("k", 5);
            Assert.Equal(1f, store.GetFloat("k", 1f));
            Assert.Equal("d", store.GetString("k", "d"));
            Assert.Equal(5, store.GetInt("k"));

            store.SetString("k", "x");
            Assert.Equal(3, store.GetInt("k", 3));
            Assert.Equal("x", store.GetString("k"));
        }

        using var reopened = new FilePrefStore(folder.Path, Log.InMemory());
        // The stored kind is checked directly, since GetInt returning its default would look the
        // same for a missing key.
        Assert.True(reopened.TryGet("k", out var value));
        Assert.Equal(PrefValue.FromText("x"), value);
        Assert.Equal(3, reopened.GetInt("k", 3));
    }

    [Fact]
    public void NumbersAreWrittenAndReadTheSameWhateverTheUsersLocale()
    {
        // The invariant culture is read-only, so a clone is altered. Its comma, dot grouping and
        // U+2212 minus sign would each change the file if a number were formatted with the current
        // culture: 1.5 would become "1,5", which is not a JSON number.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        comma.NumberFormat.NegativeSign = "\u2212";
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var folder = new TempFolder();
            using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
            {
                store.SetFloat("MusicVolume", 1.5f);
                store.SetFloat("SFXVolume", -2.25f);
                store.SetInt("level", -3);
            }

            var text = File.ReadAllText(folder.File(FilePrefStore.FileName));
            Assert.Contains("\"value\": 1.5", text, StringComparison.Ordinal);
            Assert.Contains("\"value\": -2.25", text, StringComparison.Ordinal);
            Assert.Contains("\"value\": -3", text, StringComparison.Ordinal);

            var log = Log.InMemory();
            // The block ends before the tool runs, so the tool finds the folder unlocked and can
            // write to it.
            using (var reopened = new FilePrefStore(folder.Path, log))
            {
                Assert.Equal(1.5f, reopened.GetFloat("MusicVolume"));
                Assert.Equal(-2.25f, reopened.GetFloat("SFXVolume"));
                Assert.Equal(-3, reopened.GetInt("level"));
                Assert.Empty(log.EntriesSince(0));
            }

            var stdout = new StringWriter();
            Assert.Equal(0, PrefsTool.Run(["set", "float", "MusicVolume", "0.75"], folder.Path, TextWriter.Null, TextWriter.Null));
            // A decimal comma is refused with exit code 2 even under a culture that uses one. The
            // get that follows still prints 0.75, so the refused command changed nothing.
            Assert.Equal(2, PrefsTool.Run(["set", "float", "MusicVolume", "0,5"], folder.Path, TextWriter.Null, TextWriter.Null));
            Assert.Equal(0, PrefsTool.Run(["get", "MusicVolume"], folder.Path, stdout, TextWriter.Null));
            Assert.Equal("0.75" + Environment.NewLine, stdout.ToString());
        }
        finally
        {
            // The culture belongs to the thread, which later tests may reuse, so it is put back
            // even when an assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    public static TheoryData<string, string, string> UnreadableFiles() => new()
    {
        // name, file contents, a part of the reason the log must give
        { "broken JSON", "{\n  \"version\": 1,\n  \"values\": {\n    \"level\": \n  }\n}", "line 5, position 3" },
        { "cut short", "{\n  \"version\": 1,\n  \"values\": {\n    \"level\": { \"type\": \"int\", \"val", "line 4" },
        { "empty", string.Empty, "the file is empty" },
        { "not an object", "[1, 2]", "one JSON object" },
        { "no values", "{ \"version\": 1 }", "'values' is missing" },
        { "unknown member", "{ \"version\": 1, \"values\": {}, \"extra\": 0 }", "unknown member 'extra'" },
        { "newer version", "{ \"version\": 2, \"values\": {} }", "version 2" },
        { "text for an int", "{ \"version\": 1, \"values\": { \"level\": { \"type\": \"int\", \"value\": \"three\" } } }", "'level' is not a 32-bit integer" },
        { "int out of range", "{ \"version\": 1, \"values\": { \"level\": { \"type\": \"int\", \"value\": 4294967296 } } }", "'level' is not a 32-bit integer" },
        { "fraction for an int", "{ \"version\": 1, \"values\": { \"level\": { \"type\": \"int\", \"value\": 1.5 } } }", "'level' is not a 32-bit integer" },
        { "float out of range", "{ \"version\": 1, \"values\": { \"v\": { \"type\": \"float\", \"value\": 1e39 } } }", "'v' is outside the float range" },
        { "number for a text", "{ \"version\": 1, \"values\": { \"t\": { \"type\": \"text\", \"value\": 1 } } }", "'t' is not a text" },
        { "unknown type", "{ \"version\": 1, \"values\": { \"b\": { \"type\": \"bool\", \"value\": true } } }", "must be a number or a text" },
        { "unknown type word", "{ \"version\": 1, \"values\": { \"b\": { \"type\": \"bool\", \"value\": 1 } } }", "unknown type 'bool'" },
        { "key twice", "{ \"version\": 1, \"values\": {\n \"a\": { \"type\": \"int\", \"value\": 1 },\n \"a\": { \"type\": \"int\", \"value\": 2 } } }", "line 3, position 2: the key 'a' appears twice" },
        { "no type", "{ \"version\": 1, \"values\": { \"a\": { \"value\": 1 } } }", "'a' has no 'type'" },
        { "trailing content", "{ \"version\": 1, \"values\": {} } {}", "line 1" },
    };

    /// <summary>
    /// Each damaged file must lead to the same recovery: its bytes are kept under another name, one
    /// error gives both paths and the reason, and the value comes from the backup. Reading 1 proves
    /// the source, since the main file held 2 before it was overwritten.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsSetAsideAndTheBackupIsUsed(string name, string contents, string reason)
    {
        // The name just labels the case in the test results; the discard marks it as unused on
        // purpose.
        _ = name;
        using var folder = new TempFolder();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetInt("level", 1);
            store.SetInt("level", 2); // prefs.json holds 2, the backup 1
        }

        var bytes = Encoding.UTF8.GetBytes(contents);
        var main = folder.File(FilePrefStore.FileName);
        File.WriteAllBytes(main, bytes);

        var log = Log.InMemory();
        using var reopened = new FilePrefStore(folder.Path, log);
        Assert.Equal(1, reopened.GetInt("level"));

        // Assert.Single also returns the one match, so the set-aside path is found without knowing
        // what follows the marker in its name.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, FilePrefStore.FileName + FilePrefStore.SetAsideMarker + "*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var error = Assert.Single(log.EntriesSince(0), e => e.Level == LogLevel.Error);
        Assert.Contains(main, error.Text, StringComparison.Ordinal);
        Assert.Contains(aside, error.Text, StringComparison.Ordinal);
        Assert.Contains(reason, error.Text, StringComparison.Ordinal);
        Assert.True(log.Contains("started from the backup"));
        Assert.True(reopened.IsPersistent);

        // The store goes on writing normally, and the set-aside file stays as it was.
        reopened.SetInt("level", 5);
        // Opened read-only because the store above still holds the lock. Reading 5 here shows that
        // the set reached the disk without waiting for Dispose.
        using var third = FilePrefStore.OpenReadOnly(folder.Path, Log.InMemory());
        Assert.Equal(5, third.GetInt("level"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
    }

    /// <summary>
    /// The file is valid JSON, but "level" holds a bare 3 where an object with a type and a value
    /// is required. One bad entry makes the whole file unreadable; nothing is salvaged from it.
    /// </summary>
    [Fact]
    public void AnUnreadableFileWithoutABackupStartsFromDefaults()
    {
        using var folder = new TempFolder();
        var main = folder.File(FilePrefStore.FileName);
        File.WriteAllText(main, "{ \"version\": 1, \"values\": { \"level\": 3 } }");

        var log = Log.InMemory();
        using var store = new FilePrefStore(folder.Path, log);
        Assert.False(store.HasKey("level"));
        // The broken file was moved, not copied, and no new one is written until a value is set.
        Assert.False(File.Exists(main));
        Assert.Single(Directory.GetFiles(folder.Path, FilePrefStore.FileName + FilePrefStore.SetAsideMarker + "*"));
        Assert.True(log.Contains("'level' must hold an object"));
        Assert.True(log.Contains("started from defaults"));
    }

    /// <summary>
    /// The backup goes through the same checks as the main file, so each gives an error of its own
    /// and keeps its contents under its own set-aside name. The store then starts empty.
    /// </summary>
    [Fact]
    public void WhenTheBackupIsUnreadableTooBothAreSetAside()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(FilePrefStore.FileName), "main?");
        File.WriteAllText(folder.File(FilePrefStore.BackupFileName), "backup?");

        var log = Log.InMemory();
        using var store = new FilePrefStore(folder.Path, log);
        Assert.Empty(store.Snapshot());
        Assert.Equal(2, log.EntriesSince(0).Count(e => e.Level == LogLevel.Error));
        Assert.Equal("main?", File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, FilePrefStore.FileName + FilePrefStore.SetAsideMarker + "*"))));
        Assert.Equal("backup?", File.ReadAllText(Assert.Single(Directory.GetFiles(folder.Path, FilePrefStore.BackupFileName + FilePrefStore.SetAsideMarker + "*"))));
    }

    /// <summary>
    /// Three broken starts follow one another within moments, so the set-aside names must differ
    /// even when the clock has hardly moved.
    /// </summary>
    [Fact]
    public void ASetAsideFileNeverReplacesAnEarlierOne()
    {
        using var folder = new TempFolder();
        var main = folder.File(FilePrefStore.FileName);
        for (var i = 0; i < 3; i++)
        {
            File.WriteAllText(main, "broken " + i);
            // Opening the store is enough to set the file aside; Dispose frees the lock for the
            // next round.
            new FilePrefStore(folder.Path, Log.InMemory()).Dispose();
        }

        // The order of Directory.GetFiles is not guaranteed, so the contents are sorted before
        // they are compared.
        var kept = Directory.GetFiles(folder.Path, FilePrefStore.FileName + FilePrefStore.SetAsideMarker + "*")
            .Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["broken 0", "broken 1", "broken 2"], kept);
    }

    /// <summary>
    /// A temporary file at start means that an earlier write did not finish. The main file is still
    /// whole, so the value stays 2, and the removal is logged below the error level because nothing
    /// was lost.
    /// </summary>
    [Fact]
    public void ALeftOverTemporaryFileIsRemovedAtStart()
    {
        using var folder = new TempFolder();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetInt("level", 2);
        }

        var temp = folder.File(FilePrefStore.TempFileName);
        File.WriteAllText(temp, "{ \"version\": 1, \"val");

        var log = Log.InMemory();
        using var reopened = new FilePrefStore(folder.Path, log);
        Assert.False(File.Exists(temp));
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.True(log.Contains(temp));
        Assert.DoesNotContain(log.EntriesSince(0), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ACrashBetweenTheTwoRenamesReadsTheBackup()
    {
        using var folder = new TempFolder();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetInt("level", 1);
            store.SetInt("level", 2);
        }

        // The state a crash leaves after the old file became the backup and before the new one took its place.
        File.Move(folder.File(FilePrefStore.FileName), folder.File(FilePrefStore.BackupFileName), overwrite: true);
        // The temporary file is complete and newer here, yet it must not be used: the store reads
        // 2 from the backup and drops the 3.
        File.WriteAllText(folder.File(FilePrefStore.TempFileName), "{ \"version\": 1, \"values\": { \"level\": { \"type\": \"int\", \"value\": 3 } } }");

        var log = Log.InMemory();
        using var reopened = new FilePrefStore(folder.Path, log);
        Assert.Equal(2, reopened.GetInt("level"));
        Assert.DoesNotContain(log.EntriesSince(0), e => e.Level == LogLevel.Error);
        // Starting from the backup does not recreate the main file; that happens with the set of 4
        // below. The lock file is there because the store is still open.
        Assert.Equal([FilePrefStore.BackupFileName, FilePrefStore.LockFileName], folder.Names());

        reopened.SetInt("level", 4);
        using var again = FilePrefStore.OpenReadOnly(folder.Path, Log.InMemory());
        Assert.Equal(4, again.GetInt("level"));
    }

    /// <summary>
    /// Two sets fail in a row. The values stay readable, the file keeps its old state, and one
    /// error covers both failures, so a full disk does not flood the log.
    /// </summary>
    [Fact]
    public void AFailedWriteKeepsTheOldFileAndTheValuesInMemory()
    {
        using var folder = new TempFolder();
        var log = Log.InMemory();
        using var store = new FilePrefStore(folder.Path, log);
        store.SetInt("level", 1);

        // A folder where the temporary file must go makes every write fail, even for root.
        var blocker = folder.File(FilePrefStore.TempFileName);
        Directory.CreateDirectory(blocker);
        store.SetInt("level", 2);
        store.SetString("IsPrivacyPolicySet", "true");

        Assert.Equal(2, store.GetInt("level"));
        Assert.Equal("true", store.GetString("IsPrivacyPolicySet"));
        Assert.True(store.HasUnsavedChanges);
        var error = Assert.Single(log.EntriesSince(0), e => e.Level == LogLevel.Error);
        Assert.Contains("cannot write " + store.FilePath, error.Text, StringComparison.Ordinal);
        // A separate store reads the disk itself, as the open store would answer from memory.
        using (var onDisk = FilePrefStore.OpenReadOnly(folder.Path, Log.InMemory()))
        {
            Assert.Equal(1, onDisk.GetInt("level"));
            Assert.False(onDisk.HasKey("IsPrivacyPolicySet"));
        }

        Directory.Delete(blocker);
        // Save retries what is unsaved without another set, and the log then notes that writing
        // works again.
        store.Save();
        Assert.False(store.HasUnsavedChanges);
        Assert.True(log.Contains("wrote " + store.FilePath + " again"));
        using var recovered = FilePrefStore.OpenReadOnly(folder.Path, Log.InMemory());
        Assert.Equal(2, recovered.GetInt("level"));
        Assert.Equal("true", recovered.GetString("IsPrivacyPolicySet"));
    }

    /// <summary>
    /// The number is what a restart reads. The first three steps fail before the new file is in
    /// place, so the old 1 is found: in the main file, or in the backup when the second rename
    /// fails. A failing folder flush comes after that rename, so the new 2 is already readable.
    /// </summary>
    [Theory]
    [InlineData(WriteStep.WriteTemporary, 1)]
    [InlineData(WriteStep.KeepBackup, 1)]
    [InlineData(WriteStep.RenameIntoPlace, 1)]
    [InlineData(WriteStep.FlushFolder, 2)]
    public void AWriteThatFailsAtAnyStepLeavesAReadableFile(WriteStep step, int readAfterRestart)
    {
        using var folder = new TempFolder();
        var files = new FaultyPrefFiles();
        var log = Log.InMemory();
        using (var store = new FilePrefStore(folder.Path, log, files, readOnly: false))
        {
            store.SetInt("level", 0);
            // Two sets put 1 in the main file and 0 in the backup. A restart that fell back to an
            // outdated backup would therefore read 0 and be noticed.
            store.SetInt("level", 1);
            files.FailAt = step;
            // Repeating the failure matters most for the second rename: after the first attempt
            // there is no main file, and the other nine must not destroy the backup that holds the
            // 1.
            for (var i = 0; i < 10; i++)
            {
                store.SetInt("level", 2);
            }

            // Setting an equal value again still tries to write while a change is unsaved, so ten
            // sets give ten failures, though just one error is logged.
            Assert.Equal(10, files.Failures);
            Assert.Single(log.EntriesSince(0), e => e.Level == LogLevel.Error && e.Text.Contains("No space left on device", StringComparison.Ordinal));
            Assert.Equal(2, store.GetInt("level"));
            Assert.True(store.HasUnsavedChanges);

            var restartLog = Log.InMemory();
            using (var afterCrash = FilePrefStore.OpenReadOnly(folder.Path, restartLog))
            {
                Assert.Equal(readAfterRestart, afterCrash.GetInt("level"));
                Assert.DoesNotContain(restartLog.EntriesSince(0), e => e.Level == LogLevel.Error);
            }

            // With the disk working again, the next set writes the whole state and clears the
            // unsaved mark.
            files.FailAt = null;
            store.SetInt("level", 3);
            Assert.False(store.HasUnsavedChanges);
        }

        using var reopened = new FilePrefStore(folder.Path, Log.InMemory());
        Assert.Equal(3, reopened.GetInt("level"));
    }

    /// <summary>
    /// The fault is lifted after the set and nothing is set afterwards, so Dispose has to make the
    /// write that saves the 4.
    /// </summary>
    [Fact]
    public void UnsavedValuesAreWrittenOnDispose()
    {
        using var folder = new TempFolder();
        var files = new FaultyPrefFiles();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory(), files, readOnly: false))
        {
            files.FailAt = WriteStep.RenameIntoPlace;
            store.SetInt("level", 4);
            files.FailAt = null;
        }

        using var reopened = new FilePrefStore(folder.Path, Log.InMemory());
        Assert.Equal(4, reopened.GetInt("level"));
    }

    /// <summary>
    /// The second store cannot take the lock. It still reads the current values, but its 9 lives in
    /// its own memory and ends with it.
    /// </summary>
    [Fact]
    public void ASecondStoreOnTheSameFolderKeepsItsChangesInMemory()
    {
        using var folder = new TempFolder();
        using (var first = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            first.SetInt("level", 1);

            var log = Log.InMemory();
            using (var second = new FilePrefStore(folder.Path, log))
            {
                Assert.False(second.IsPersistent);
                Assert.True(log.Contains(FilePrefStore.LockFileName));
                Assert.Equal(1, second.GetInt("level"));
                second.SetInt("level", 9);
                Assert.Equal(9, second.GetInt("level"));
            }

            // The second store is closed by now. Its Dispose must neither write the 9 nor disturb
            // the first store's lock, so this set still reaches the file.
            first.SetInt("SFX", 2);
            Assert.True(first.IsPersistent);
        }

        using var third = new FilePrefStore(folder.Path, Log.InMemory());
        Assert.True(third.IsPersistent);
        Assert.Equal(1, third.GetInt("level"));
        Assert.Equal(2, third.GetInt("SFX"));
    }

    /// <summary>
    /// The path given as the folder is an ordinary file, so no folder can be made there. The
    /// constructor logs one error instead of throwing, and values work for the lifetime of the
    /// store.
    /// </summary>
    [Fact]
    public void ADataFolderThatCannotBeMadeIsLoggedAndTheStoreWorksInMemory()
    {
        using var folder = new TempFolder();
        var notAFolder = folder.File("file");
        File.WriteAllText(notAFolder, "x");

        var log = Log.InMemory();
        using var store = new FilePrefStore(notAFolder, log);
        Assert.False(store.IsPersistent);
        Assert.Single(log.EntriesSince(0), e => e.Level == LogLevel.Error);
        store.SetInt("level", 1);
        Assert.Equal(1, store.GetInt("level"));
    }

    /// <summary>
    /// The same broken and left-over files would be set aside and removed by a normal start. In
    /// read-only mode both stay, and the exact list of names shows that no lock file is made
    /// either.
    /// </summary>
    [Fact]
    public void OpeningReadOnlyChangesNoFile()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(FilePrefStore.FileName), "broken");
        File.WriteAllText(folder.File(FilePrefStore.TempFileName), "half");

        var log = Log.InMemory();
        using (var store = FilePrefStore.OpenReadOnly(folder.Path, log))
        {
            Assert.False(store.IsPersistent);
            store.SetInt("level", 1);
            Assert.Equal(1, store.GetInt("level"));
        }

        Assert.True(log.Contains("left as it is"));
        Assert.Equal([FilePrefStore.FileName, FilePrefStore.TempFileName], folder.Names());
        Assert.Equal("broken", File.ReadAllText(folder.File(FilePrefStore.FileName)));
    }

    /// <summary>
    /// Each thread owns two keys, so the last value per key is known: 25, whatever the
    /// interleaving. The 8 threads make 8 * 26 * 2 = 416 sets, and one lost from the shared state
    /// at the end would show.
    /// </summary>
    [Fact]
    public void SetsFromManyThreadsAreAllKept()
    {
        using var folder = new TempFolder();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            // Parallel.For returns after all threads are done, so Dispose does not run while sets
            // are under way.
            Parallel.For(0, 8, thread =>
            {
                for (var i = 0; i <= 25; i++)
                {
                    store.SetInt("t" + thread, i);
                    store.SetString("s" + thread, "v" + i);
                }
            });
        }

        using var reopened = new FilePrefStore(folder.Path, Log.InMemory());
        for (var thread = 0; thread < 8; thread++)
        {
            Assert.Equal(25, reopened.GetInt("t" + thread));
            Assert.Equal("v25", reopened.GetString("s" + thread));
        }
    }

    /// <summary>
    /// Code that runs late during shutdown may still set a value. Both late sets are kept from the
    /// file, which still reads 1, and they share one error.
    /// </summary>
    [Fact]
    public void ASetAfterDisposeIsLoggedAndDoesNotThrow()
    {
        using var folder = new TempFolder();
        var log = Log.InMemory();
        var store = new FilePrefStore(folder.Path, log);
        store.SetInt("level", 1);
        store.Dispose();
        store.SetInt("level", 2);
        store.SetInt("level", 3);
        Assert.Single(log.EntriesSince(0), e => e.Level == LogLevel.Error);

        using var reopened = new FilePrefStore(folder.Path, Log.InMemory());
        Assert.Equal(1, reopened.GetInt("level"));
    }

    /// <summary>
    /// Half a surrogate pair cannot be stored as UTF-8, so it is replaced by U+FFFD at the set and
    /// not at the next start; otherwise a value would change across a restart. The crab is a whole
    /// pair and stays.
    /// </summary>
    [Fact]
    public void ATextWithALoneSurrogateReadsTheSameBeforeAndAfterARestart()
    {
        using var folder = new TempFolder();
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetString("k\uDC00", "a\uD800b🦀");
            Assert.Equal("a\uFFFDb🦀", store.GetString("k\uDC00"));
        }

        using var reopened = new FilePrefStore(folder.Path, Log.InMemory());
        Assert.Equal("a\uFFFDb🦀", reopened.GetString("k\uDC00"));
        // Keys are replaced in the same way, on lookup too, so both spellings reach one entry. Two
        // keys that differ just in a lone surrogate would therefore share a value.
        Assert.Equal("a\uFFFDb🦀", reopened.GetString("k\uFFFD"));
    }
}
