using RotorStrike.Engine;

// Usage: StoreWriter <file>. Prints "ready" after the first flush, then rewrites the store forever.
Log.ToConsole = false;
var store = SettingsStore.Open(args[0]);
var start = store.GetInt("counter", 0);
for (var i = start + 1; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("text", new string('x', i % 500));
    store.SetFloat("half", i * 0.5f);
    store.Flush();
    if (i == start + 1) Console.WriteLine("ready");
}
