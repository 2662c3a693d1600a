using Zelo.Engine;

// Writes ever larger generations of two keys until killed. Each value carries its generation
// and a body derived from it, so a reader can tell a whole value from a torn one.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Zelo.KvChild DATA_DIR");
    return 2;
}
Application.persistentDataPath = args[0];
Log.enabled = false;
int start = KeyValueStore.HasKey("gen") ? int.Parse(KeyValueStore.GetString("gen")) : 0;
for (int gen = start + 1; ; gen++)
{
    KeyValueStore.SetString("value", KvValue.Make(gen));
    KeyValueStore.SetString("gen", gen.ToString(System.Globalization.CultureInfo.InvariantCulture));
    if (gen == start + 1) Console.WriteLine("ready");
}

static class KvValue
{
    public static string Make(int gen) => gen + ":" + new string((char)('a' + gen % 26), 20_000 + gen % 5000);
}
