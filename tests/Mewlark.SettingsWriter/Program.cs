using Mewlark.Engine.Platform;

// Rewrites the settings file as fast as it can, with values that grow, until the parent kills it.
// Every key is written once before "ready", so any file the parent finds holds all of them.
var store = new FileSettingsStore(args[0]);
Write(store, 0);
Console.WriteLine("ready");
Console.Out.Flush();
for (int i = 1; ; i++) Write(store, i);

static void Write(FileSettingsStore store, int i)
{
    store.SetString("padding", new string('x', 200 + i % 800));
    store.SetInt("counter", i);
    store.SetFloat("speedOption", i % 2 == 0 ? 0.5f : 2f);
}
