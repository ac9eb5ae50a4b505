namespace RotorStrike.App;

static class Program
{
    static int Main(string[] args)
    {
        System.Console.WriteLine("Rotor Strike");
        return 0;
    }
}
