namespace Cratebeat;

public static class Program
{
    public static int Main(string[] args)
    {
        var runtime = new Engine.Runtime();
        int frames = 120;
        for (int i = 0; i < frames; i++) runtime.Step(1f / 60f, (i + 1) / 60.0);
        Console.WriteLine($"frames={frames}");
        return 0;
    }
}
