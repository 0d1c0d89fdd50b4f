namespace Tavren.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tavren");
        return 0;
    }
}
