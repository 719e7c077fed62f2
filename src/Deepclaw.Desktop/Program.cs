namespace Deepclaw.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Deepclaw: the game host is being assembled; nothing to run yet.");
        return args.Length == 0 ? 1 : 2;
    }
}
