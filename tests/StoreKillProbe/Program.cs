using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;

// The writer that the crash test kills: stores "k0", "k1", ... and "last" one by one and prints each index
// after its writes are in the file, so that the parent knows which ones were committed.
// Arguments: the data folder, the number of keys to write.
if (args.Length != 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: StoreKillProbe <data folder> <key count>");
    return 2;
}

var log = new Log();
log.LineWritten += line => Console.Error.WriteLine(line);
using var store = SettingsStore.Open(args[0], log);
for (int i = 0; i < count; i++)
{
    store.SetInt("k" + i, i);
    store.SetInt("last", i);
    if (store.Saving != SavingState.Saved)
    {
        Console.Error.WriteLine($"write {i} is not in the file yet: {store.SavingProblem}");
        return 1;
    }

    Console.WriteLine(i);
}

return 0;
