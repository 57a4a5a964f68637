using Mewlark.Engine.Platform;

// Rewrites the settings file as fast as it can, with values that grow, until the parent kills it.
var store = new FileSettingsStore(args[0]);
Console.WriteLine("ready");
Console.Out.Flush();
for (int i = 0; ; i++)
{
    store.SetInt("counter", i);
    store.SetString("padding", new string('x', 2000 + i % 5000));
    store.SetFloat("speedOption", i % 2 == 0 ? 0.5f : 2f);
}
