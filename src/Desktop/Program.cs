namespace Seekwood.Desktop;

public static class Program
{
    public static int Main(string[] a_args)
    {
        Console.WriteLine("Seekwood");
        return 0;
    }
}
