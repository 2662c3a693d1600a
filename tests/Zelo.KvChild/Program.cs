using Zelo.Engine;

// Two modes, both on the store in DATA_DIR:
//   DATA_DIR               writes ever larger generations of two keys until killed. Each value carries
//                          its generation and a body derived from it, so a reader can tell a whole
//                          value from a torn one.
//   DATA_DIR keys P N      writes the keys P0 … P(N-1) (value: the key) and exits, for the test of
//                          two processes writing one folder.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: Zelo.KvChild DATA_DIR [keys PREFIX COUNT]");
    return 2;
}
Application.persistentDataPath = args[0];
Log.enabled = false;
if (args.Length == 4 && args[1] == "keys")
{
    int count = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
    Console.WriteLine("ready");
    // Both writers start together: the test releases them with a line on standard input.
    Console.ReadLine();
    for (int i = 0; i < count; i++) KeyValueStore.SetString(args[2] + i, args[2] + i);
    Console.WriteLine("done");
    return 0;
}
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
