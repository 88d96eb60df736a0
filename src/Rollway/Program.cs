namespace Rollway;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Rollway");
        return 0;
    }
}
