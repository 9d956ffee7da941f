using FrontierSiege.Engine.Core;
using FrontierSiege.Engine.Storage;

// The writer that the crash tests end abruptly: stores "k0", "k1", ... and "last" one by one and prints each index
// once its setters have returned. Then it stores a "tail" of a few megabytes, whose commit takes the writer thread
// a while, prints "written" and, the store still open, waits to be
// killed ("wait"), ends the process at once ("exit") or fails with an exception nobody catches ("throw").
// Arguments: the data folder, the number of keys to write, the ending.
// The crash tests check for a tail of this length.
const int TailLength = 4_000_000;
string[] endings = ["wait", "exit", "throw"];
if (args.Length != 3 || !int.TryParse(args[1], out int count) || !endings.Contains(args[2]))
{
    Console.Error.WriteLine("usage: StoreKillProbe <data folder> <key count> wait|exit|throw");
    return 2;
}

var log = new Log();
log.LineWritten += line => Console.Error.WriteLine(line);
var store = SettingsStore.Open(args[0], log);
for (int i = 0; i < count; i++)
{
    store.SetInt("k" + i, i);
    store.SetInt("last", i);
    store.SaveWaitingChanges();
    if (store.Saving != SavingState.Saved)
    {
        Console.Error.WriteLine($"the file refused write {i}: {store.SavingProblem}");
        return 1;
    }

    Console.WriteLine(i);
}

store.SetString("tail", new string('t', TailLength));
Console.WriteLine("written");
switch (args[2])
{
    case "exit":
        Environment.Exit(0);
        break;
    case "throw":
        throw new InvalidOperationException("the probe fails on purpose after its last write");
    default:
        Thread.Sleep(Timeout.Infinite);
        break;
}

return 0;

