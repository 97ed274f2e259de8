// Entry point of the redline executable.
namespace Redline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("redline: the desktop host is being built");
        return 0;
    }
}
