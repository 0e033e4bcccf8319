namespace Tinyplay.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tinyplay");
        return 0;
    }
}
