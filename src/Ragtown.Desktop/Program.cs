namespace Ragtown.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Ragtown desktop host is not built yet.");
        return 0;
    }
}
