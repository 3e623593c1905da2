namespace Heavyworks.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("Heavyworks");
        return args.Length;
    }
}
