namespace Townfolk.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Townfolk");
        return 0;
    }
}
