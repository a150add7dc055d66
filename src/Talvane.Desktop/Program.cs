namespace Talvane.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("talvane desktop shell");
        return 0;
    }
}
