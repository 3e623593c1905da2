namespace Heavyworks.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("ok");
        return args.Length;
    }
}
