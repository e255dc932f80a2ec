using System.CommandLine;

namespace Outbreak;

public static class Program
{
    public static int Main(string[] args)
    {
        RootCommand root = new("Outbreak: a top-down 2D online role-playing game.");
        return root.Parse(args).Invoke();
    }
}
