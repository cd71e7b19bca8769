/*
 * Drives the preference command-line tool in process: PrefsTool.Run gets an argument array, a
 * folder and two writers, and the tests compare the exit status, both outputs and what the store
 * then holds. The Cases table feeds Runs, which seeds a store, runs one command and reopens the
 * store to read one key; the other tests set up situations the table cannot express, such as a
 * missing folder, a held lock or a malformed file. Each test has its own TempFolder, so nothing
 * carries over between them. A store left open blocks a set on the same folder, so a test that
 * expects a set to succeed must dispose its store first.
 */
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;

namespace Sidestep.Platform.Tests.Prefs;

public class PrefsToolTests
{
    /// <summary>
    /// Expected text is built with the platform's line ending because StringWriter ends its lines
    /// with the same one.
    /// </summary>
    private static readonly string Nl = Environment.NewLine;

    /// <summary>
    /// Runs seeds the same four values before every row, so a refused command proves it changed
    /// nothing by still showing "int 3" for level. The list row expects ordinal key order, capitals
    /// before lower case, not the order of seeding. 1e39 is well formed but exceeds the largest
    /// float, about 3.4e38, so it is refused like NaN. In arguments \n is a real line break, while
    /// \\n in an expected message is a backslash and an n.
    /// </summary>
    public static TheoryData<string[], int, string, string, string, string?> Cases() => new()
    {
        // args, exit status, standard output, a part of standard error, then a key and the value it holds afterwards ("" = never written)
        { ["list"], 0, $"IsPrivacyPolicySet text true{Nl}MusicVolume float 0.1{Nl}level int 3{Nl}with space text a b{Nl}", "", "level", "int 3" },
        { ["get", "level"], 0, $"3{Nl}", "", "level", "int 3" },
        { ["get", "MusicVolume"], 0, $"0.1{Nl}", "", "MusicVolume", "float 0.1" },
        { ["get", "with space"], 0, $"a b{Nl}", "", "with space", "text a b" },
        { ["get", "RemoveAds"], 1, "", "prefs get: 'RemoveAds' was never written", "RemoveAds", "" },
        { ["set", "int", "level", "4"], 0, "", "", "level", "int 4" },
        { ["set", "int", "level", "-2147483648"], 0, "", "", "level", "int -2147483648" },
        { ["set", "float", "MusicVolume", "0.5"], 0, "", "", "MusicVolume", "float 0.5" },
        { ["set", "float", "SFXVolume", "-1.25e-3"], 0, "", "", "SFXVolume", "float -0.00125" },
        { ["set", "text", "RemoveAds", "true"], 0, "", "", "RemoveAds", "text true" },
        { ["set", "text", "greeting", "hello there, crab"], 0, "", "", "greeting", "text hello there, crab" },
        { ["set", "text", "greeting", ""], 0, "", "", "greeting", "text " },
        { ["set", "text", "level", "x"], 0, "", "", "level", "text x" },
        { ["set", "int", "level", "abc"], 2, "", "prefs set: 'abc' is not an integer", "level", "int 3" },
        { ["set", "int", "level", "1.0"], 2, "", "prefs set: '1.0' is not an integer", "level", "int 3" },
        { ["set", "int", "level", "99999999999"], 2, "", "prefs set: '99999999999' is outside the integer range", "level", "int 3" },
        { ["set", "float", "MusicVolume", "1,5"], 2, "", "prefs set: '1,5' is not a number", "MusicVolume", "float 0.1" },
        { ["set", "float", "MusicVolume", "NaN"], 2, "", "prefs set: 'NaN' is not a finite number", "MusicVolume", "float 0.1" },
        { ["set", "float", "MusicVolume", "1e39"], 2, "", "prefs set: '1e39' is not a finite number", "MusicVolume", "float 0.1" },
        { ["set", "bool", "level", "1"], 2, "", "prefs set: 'bool' is not a type; use int, float or text", "level", "int 3" },
        { ["set", "Int", "level", "1"], 2, "", "'Int' is not a type", "level", "int 3" },
        { [], 2, "", PrefsTool.Usage, "level", "int 3" },
        { ["list", "level"], 2, "", PrefsTool.Usage, "level", "int 3" },
        { ["get"], 2, "", PrefsTool.Usage, "level", "int 3" },
        { ["get", "a", "b"], 2, "", PrefsTool.Usage, "level", "int 3" },
        { ["set", "int", "level"], 2, "", PrefsTool.Usage, "level", "int 3" },
        { ["set", "text", "k", "two", "words"], 2, "", PrefsTool.Usage, "k", "" },
        { ["remove", "level"], 2, "", "prefs: unknown command 'remove'", "level", "int 3" },
        { ["--help"], 0, PrefsTool.Usage + Nl, "", "level", "int 3" },
        { ["set", "text", "", "x"], 2, "", "prefs set: the key is empty", "", "" },
        { ["set", "int", "two words", "1"], 2, "", "the key 'two words' has a space or a control character", "two words", "" },
        { ["set", "int", "level\nlevel", "1"], 2, "", "the key 'level\\nlevel' has a space", "level", "int 3" },
        { ["set", "text", "tab\tkey", "x"], 2, "", "has a space or a control character", "tab\tkey", "" },
        { ["set", "text", "esc\u001bkey", "x"], 2, "", "'esc\\u001bkey'", "esc\u001bkey", "" },
        { ["set", "int", "level", "4\nlevel int 99"], 2, "", "prefs set: '4\\nlevel int 99' is not an integer", "level", "int 3" },
        { ["set", "text", "note", "hi\nlevel int 99"], 0, "", "", "note", "text hi\nlevel int 99" },
    };

    /// <summary>
    /// The value is stored raw and escaped only when listed. Printed unescaped, its line break
    /// would make "level int 99" look like a separate entry. U+2028 is included because it is a
    /// line separator yet not a control character, so a check for control characters alone would
    /// miss it.
    /// </summary>
    [Fact]
    public void ListEscapesControlCharactersSoAValueCannotForgeALine()
    {
        using var folder = new TempFolder();
        Assert.Equal(0, PrefsTool.Run(["set", "text", "note", "hi\nlevel int 99\r\u2028x"], folder.Path, TextWriter.Null, TextWriter.Null));
        var stdout = new StringWriter();
        Assert.Equal(0, PrefsTool.Run(["list"], folder.Path, stdout, TextWriter.Null));
        Assert.Equal($"note text hi\\nlevel int 99\\r\\u2028x{Nl}", stdout.ToString());
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs(string[] args, int exit, string expectedStdout, string expectedStderr, string key, string? valueAfter)
    {
        using var folder = new TempFolder();
        // The block closes the seeding store before the tool runs; while it was open, the set rows
        // would fail on the lock.
        using (var store = new FilePrefStore(folder.Path, Log.InMemory()))
        {
            store.SetInt("level", 3);
            store.SetFloat("MusicVolume", 0.1f);
            store.SetString("IsPrivacyPolicySet", "true");
            store.SetString("with space", "a b");
        }

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(exit, PrefsTool.Run(args, folder.Path, stdout, stderr));
        Assert.Equal(expectedStdout, stdout.ToString());
        // Every string contains the empty string, so Contains would pass whatever was printed; a
        // row that expects silence needs an exact comparison.
        if (expectedStderr.Length == 0)
        {
            Assert.Equal(string.Empty, stderr.ToString());
        }
        else
        {
            Assert.Contains(expectedStderr, stderr.ToString(), StringComparison.Ordinal);
        }

        // A new store reads what reached the disk, not what the tool held in memory.
        using var after = new FilePrefStore(folder.Path, Log.InMemory());
        // The type prefix keeps an empty text apart from a missing key: the first reads "text ",
        // the second gives an empty string.
        Assert.Equal(valueAfter, after.TryGet(key, out var value) ? value.ToString() : string.Empty);
    }

    [Fact]
    public void ListOfAFolderWithNoStorePrintsNothingAndMakesNoFolder()
    {
        using var folder = new TempFolder();
        // This path lies inside the temporary folder but is not created, so the later
        // Directory.Exists check shows whether list made it.
        var missing = folder.File("not-yet");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(0, PrefsTool.Run(["list"], missing, stdout, stderr));
        Assert.Equal(string.Empty, stdout.ToString() + stderr.ToString());
        Assert.False(Directory.Exists(missing));

        // Unlike list, set has to create the folder. The same writers are reused, so the last
        // comparison also proves that neither set nor the first list printed anything to standard
        // output.
        Assert.Equal(0, PrefsTool.Run(["set", "int", "Splash", "1"], missing, stdout, stderr));
        Assert.Equal(0, PrefsTool.Run(["list"], missing, stdout, stderr));
        Assert.Equal($"Splash int 1{Nl}", stdout.ToString());
    }

    [Fact]
    public void SetWhileTheGameHoldsTheFolderFailsAndGetStillReads()
    {
        using var folder = new TempFolder();
        // Stays open until the test ends, so the lock is held during both tool runs.
        using var game = new FilePrefStore(folder.Path, Log.InMemory());
        game.SetInt("level", 2);

        var stderr = new StringWriter();
        Assert.Equal(2, PrefsTool.Run(["set", "int", "level", "5"], folder.Path, TextWriter.Null, stderr));
        Assert.Contains(FilePrefStore.LockFileName, stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("prefs set: 'level' was not saved", stderr.ToString(), StringComparison.Ordinal);

        var stdout = new StringWriter();
        Assert.Equal(0, PrefsTool.Run(["get", "level"], folder.Path, stdout, TextWriter.Null));
        // Reading 2 shows that the game's value is on disk before its store is disposed, and that
        // the refused 5 was not written.
        Assert.Equal($"2{Nl}", stdout.ToString());
    }

    [Fact]
    public void AnUnreadableFileIsReportedOnStandardError()
    {
        using var folder = new TempFolder();
        // Valid JSON of the wrong shape: the parser accepts it, and the array under "values" is
        // what gets rejected. Its opening bracket is the 27th character counting from 1, which is
        // the position expected below.
        File.WriteAllText(folder.File(FilePrefStore.FileName), "{ \"version\": 1, \"values\": [] }");

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The unreadable file still gives status 0 and an empty list; only standard error tells it
        // apart from an empty store.
        Assert.Equal(0, PrefsTool.Run(["list"], folder.Path, stdout, stderr));
        Assert.Equal(string.Empty, stdout.ToString());
        Assert.Contains(folder.File(FilePrefStore.FileName), stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("line 1, position 27: 'values' must be an object", stderr.ToString(), StringComparison.Ordinal);
        // .NET stack trace lines begin with this text, so the user must get a message and not an
        // exception dump.
        Assert.DoesNotContain("   at ", stderr.ToString(), StringComparison.Ordinal);
    }
}
