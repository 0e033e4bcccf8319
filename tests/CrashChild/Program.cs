using Tinyplay.Engine;
using Tinyplay.Engine.Prefs;

// Commands that write forever until killed; each prints a line before every write so the test knows when to kill.
switch (args.FirstOrDefault())
{
    case "prefs-save-loop" when args.Length == 2:
        var store = new PreferenceStore(args[1], new Log(_ => { }));
        for (var round = 1; ; round++)
        {
            for (var i = 0; i < 5000; i++) store.SetInt($"key-{i}", round);
            Console.WriteLine($"saving {round}");
            store.Save();
        }
    default:
        Console.Error.WriteLine("usage: CrashChild prefs-save-loop FILE");
        return 64;
}
