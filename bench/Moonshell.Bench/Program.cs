namespace Moonshell.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: Moonshell.Bench <benchmark>");
        return 0;
    }
}
