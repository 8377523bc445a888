using Brixel.Platform;

// Usage: PrefsStress <folder> <count>
// Opens the preference store in <folder> and, starting after the counter already stored there, sets "Counter" to
// each next int and then "Label" to the matching text, printing the number once both sets have returned. Stops
// after <count> numbers, so a test that fails to kill it still ends.
if (args.Length != 2 || !int.TryParse(args[1], out int count) || count < 1)
{
    Console.Error.WriteLine("usage: PrefsStress <folder> <count>");
    return 2;
}

var prefs = new FilePrefs(Path.Combine(args[0], "prefs.json"), new ConsoleLog());
int first = prefs.GetInt("Counter") + 1;
for (int i = first; i < first + count; i++)
{
    prefs.SetInt("Counter", i);
    prefs.SetString("Label", Label(i));
    Console.Out.WriteLine(i);
}
return 0;

// Several pages long, so a write that were not atomic would show as a torn label. The crash test builds the same text.
static string Label(int i) => i + ":" + new string((char)('a' + i % 26), 12000);
