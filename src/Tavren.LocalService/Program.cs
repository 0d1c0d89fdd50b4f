/*
 * Prints the service name and exits with code 0, whatever the arguments.
 */
namespace Tavren.LocalService;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Tavren local service");
        return 0;
    }
}
