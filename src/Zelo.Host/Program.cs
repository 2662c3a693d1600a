namespace Zelo.Host;

public static class Program
{
    // Subcommands of `vto`; the default (no subcommand, or options only) runs the try-on host.
    private static readonly Dictionary<string, Func<string[], int>> Commands = new(StringComparer.Ordinal)
    {
        ["services"] = Zelo.Services.ServicesCommand.Run,
        ["gallery"] = args => Zelo.Engine.UI.Gallery.Gallery.Run(args, zelo.ui.ModuleGallery.Sections),
        ["tryon"] = TryOnDemo.Run,
    };

    public static int Main(string[] args)
    {
        if (args.Length > 0 && Commands.TryGetValue(args[0], out var command))
            return command(args[1..]);
        return HostRun.Run(args);
    }
}
