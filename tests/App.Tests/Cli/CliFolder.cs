/*
 * Gives a test its own content folder under the temp path and runs the command line in process,
 * capturing both outputs as strings.
 */
namespace Fivestone.App.Tests.Cli;

/// <summary>A throw-away content folder, and the command line run against it with its own prefs and log.</summary>
internal sealed class CliFolder : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "fivestone-cli-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Dir is only a name until the first Write creates it, and Delete throws if the folder does
    /// not exist.
    /// </summary>
    public void Dispose() => Directory.Delete(Dir, true);

    public void Write(string rel, string text)
    {
        var p = Path.Combine(Dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Keeping prefs and log inside Dir means Dispose removes them too.
        var all = args.Concat(["--content", Dir, "--prefs", Path.Combine(Dir, "prefs.json"), "--log", Path.Combine(Dir, "debug.log")]).ToArray();
        int code = Fivestone.App.Cli.Run(all, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
