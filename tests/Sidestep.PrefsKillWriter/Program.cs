using System.Globalization;
using Sidestep.Platform.Core;
using Sidestep.Platform.Prefs;
using Sidestep.PrefsKillWriter;

// Writes the preference store of the folder given as the only argument, in a loop, until it is killed.
// Each round stores the integer "counter" = n, then the text "counter_text" = "n=<n>", then prints
// "ack <n>" on standard output (after both Sets have returned, so the value is on the disk). Before
// the loop it prints "started <n>" with the counter it read. On the first run it also stores a block
// of fixed filler values, so that every write is a file of a few kilobytes.
// Exit status 3: the store could not be opened for writing or logged an error.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Sidestep.PrefsKillWriter DATA_FOLDER");
    return 2;
}

var failed = false;
using var log = Log.InMemory();
log.Written += entry =>
{
    if (entry.Level == LogLevel.Error)
    {
        failed = true;
        Console.Error.WriteLine(entry.Text);
    }
};

using var store = new FilePrefStore(args[0], log);
if (failed || !store.IsPersistent)
{
    Console.Error.WriteLine("the store could not be opened for writing");
    return 3;
}

if (!store.HasKey(KillWriterKeys.Filler(0)))
{
    for (var i = 0; i < KillWriterKeys.FillerCount; i++)
    {
        store.SetString(KillWriterKeys.Filler(i), KillWriterKeys.FillerText(i));
    }
}

var n = store.GetInt(KillWriterKeys.Counter);
Console.Out.WriteLine("started " + n.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    n++;
    store.SetInt(KillWriterKeys.Counter, n);
    store.SetString(KillWriterKeys.CounterText, KillWriterKeys.CounterTextOf(n));
    if (failed || store.HasUnsavedChanges)
    {
        Console.Error.WriteLine("a write failed");
        return 3;
    }

    Console.Out.WriteLine("ack " + n.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
