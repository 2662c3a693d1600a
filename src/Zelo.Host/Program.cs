namespace Zelo.Host;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Zelo Try-On host: not built yet.");
        return 0;
    }
}
