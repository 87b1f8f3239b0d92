using Tumble.Platform;
using Tumble.Prefs.CrashChild;

// Writes to the preferences store in the given folder as fast as it can until it is killed.
// It prints "start N" with the step found in the file; then step n stores "payload" =
// CrashPayload.For(n) and prints n, so the killer knows that the file holds the last step printed
// or the one after it. "ready" follows the first few steps, once the code of the write path has
// been compiled, so that a kill timed from it lands among writes rather than in start-up.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tumble.Prefs.CrashChild FOLDER");
    return 2;
}

const int WarmUpSteps = 10;
var store = new PreferencesStore(args[0]);
int first = CrashPayload.StepOf(store.GetString("payload")) ?? 0;
Console.WriteLine($"start {first}");
for (int step = first + 1; ; step++)
{
    store.SetString("payload", CrashPayload.For(step));
    Console.WriteLine(step);
    if (step == first + WarmUpSteps)
        Console.WriteLine("ready");
}
