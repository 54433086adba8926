namespace Rollway.Tests;

/// <summary>Tests that swap the process's Console.Out or Console.Error run alone: the writers are global.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}

/// <summary>The game's command line run in this process, with what it wrote to the terminal.</summary>
internal static class ConsoleRun
{
    public static (int code, string err, string output) Program(params string[] args)
    {
        var (err, output) = (new StringWriter(), new StringWriter());
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        try
        {
            return (Rollway.Program.Main(args), err.ToString(), output.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }
}
