namespace Gw.ContentServer;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("content server: not built yet");
        return 1;
    }
}
