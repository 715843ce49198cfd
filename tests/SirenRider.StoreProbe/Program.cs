using SirenRider.Engine.Services;

// Saves the preference store over and over with records of changing size, so a test can kill
// this process at any moment and check what is left on disk.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: SirenRider.StoreProbe <prefs.json>");
    return 2;
}
var store = PreferenceStore.Open(args[0]);
for (var round = store.GetInt("round"); ; round++)
{
    var letter = (char)('a' + (round % 26));
    store.SetInt("round", round);
    store.SetString("save_0000119", new string(letter, 1000 + (round % 7 * 9000)));
    if (!store.Save())
    {
        return 1;
    }
    if (round % 50 == 0)
    {
        Console.WriteLine(round);
    }
}
