namespace Trailmark;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Trailmark: the command line is being put together.");
        return 0;
    }
}
