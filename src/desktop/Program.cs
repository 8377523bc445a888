namespace Brixel.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Brixel Pursuit desktop host");
        return 0;
    }
}
