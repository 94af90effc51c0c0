using Fivestone.Platform.Preferences;

// savehammer PATH        save an ever-rising counter as fast as possible, until killed
// savehammer PATH check  load as the game does; print the counter; exit 1 if loading had anything to say
if (args.Length == 0) { Console.Error.WriteLine("usage: savehammer PATH [check]"); return 2; }
var path = args[0];
if (args.Length > 1 && args[1] == "check")
{
    var warnings = new List<string>();
    var s = new PreferenceStore(path, warnings.Add);
    foreach (var w in warnings) Console.Error.WriteLine(w);
    Console.WriteLine(s.GetInt("n"));
    return warnings.Count == 0 ? 0 : 1;
}
var store = new PreferenceStore(path);
int n = store.GetInt("n");
Console.WriteLine("started"); // the loop kills only after this, so every kill lands among saves
while (true)
{
    n++;
    store.SetInt("n", n);
    store.SetInt("CoinValue", n * 3 % 100000);
    store.Flush();
}
