using Tumble.Platform;

// Writes to the preferences store in the given folder as fast as it can until it is killed.
// Step n stores "payload" = CrashPayload.For(n) and then prints n, so the killer knows that the
// file holds step n or the one after it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tumble.Prefs.CrashChild FOLDER");
    return 2;
}

var store = new PreferencesStore(args[0]);
int step = CrashPayload.StepOf(store.GetString("payload")) ?? 0;
Console.WriteLine($"ready {step}");
while (true)
{
    step++;
    store.SetString("payload", CrashPayload.For(step));
    Console.WriteLine(step);
}
