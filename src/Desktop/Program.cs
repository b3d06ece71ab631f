namespace Moonshell.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Moonshell desktop host");
        return 0;
    }
}
