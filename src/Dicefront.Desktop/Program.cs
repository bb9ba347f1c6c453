namespace Dicefront.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Dicefront desktop host is not wired yet.");
        return 0;
    }
}
