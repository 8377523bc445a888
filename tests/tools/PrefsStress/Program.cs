using Brixel.Platform;

// Usage: PrefsStress <folder> <count> [--lock] [--label-chars N]
// Opens the preference store in <folder> and, starting after the counter already stored there, sets "Counter" to
// each next int and then "Label" to the matching text, printing the number once both sets have returned. Stops
// after <count> numbers, so a test that fails to kill it still ends. With --lock it first takes the save folder's
// lock as the game does, and ends with code 3, touching nothing, when another copy holds it.
if (args.Length < 2 || !int.TryParse(args[1], out int count) || count < 1)
{
    Console.Error.WriteLine("usage: PrefsStress <folder> <count> [--lock] [--label-chars N]");
    return 2;
}
bool takeLock = false;
int labelChars = 12000;
for (int a = 2; a < args.Length; a++)
{
    if (args[a] == "--lock") takeLock = true;
    else if (args[a] == "--label-chars" && a + 1 < args.Length && int.TryParse(args[++a], out int n) && n > 0) labelChars = n;
    else
    {
        Console.Error.WriteLine($"unknown argument '{args[a]}'");
        return 2;
    }
}

using var folderLock = takeLock ? SaveFolderLock.Acquire(args[0]) : null;
if (folderLock is { Result: SaveFolderLock.Outcome.HeldByAnother })
{
    Console.Out.WriteLine("refused");
    return 3;
}

var prefs = new FilePrefs(Path.Combine(args[0], "prefs.json"), new ConsoleLog());
int first = prefs.GetInt("Counter") + 1;
for (int i = first; i < first + count; i++)
{
    prefs.SetInt("Counter", i);
    prefs.SetString("Label", Label(i, labelChars));
    Console.Out.WriteLine(i);
}
return 0;

// Several pages long, so a write that were not atomic would show as a torn label. The crash test builds the same text.
static string Label(int i, int chars) => i + ":" + new string((char)('a' + i % 26), chars);
