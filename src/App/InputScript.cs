using System.Globalization;

namespace Fivestone.App;

/// <summary>
/// A headless input script: one command a line, '#' starts a comment.
/// <c>FRAME axis NAME VALUE</c>, <c>FRAME press OBJ</c>, <c>FRAME key NAME</c>, <c>FRAME call OBJ:Component.Method [ARG]</c>.
/// </summary>
public sealed class InputScript
{
    public sealed record Command(int Line, long Frame, string Verb, string Target, string? Arg, string Text);

    public List<Command> Commands { get; } = new();

    public static InputScript Parse(IEnumerable<string> lines, string fileName)
    {
        var s = new InputScript();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{fileName}:{n}: '{raw.Trim()}'";
            if (parts.Length < 3) throw new UsageException($"{Where()}: expected FRAME VERB TARGET [ARG]");
            if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame))
                throw new UsageException($"{Where()}: the frame must be a whole number 0 or more");
            string verb = parts[1];
            switch (verb)
            {
                case "axis":
                    if (parts.Length != 4 || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || v < -1 || v > 1)
                        throw new UsageException($"{Where()}: expected FRAME axis NAME VALUE with VALUE in [-1, 1]");
                    break;
                case "press":
                case "key":
                    if (parts.Length != 3) throw new UsageException($"{Where()}: expected FRAME {verb} {(verb == "key" ? "NAME" : "OBJ")}");
                    break;
                case "call":
                    if (parts.Length is < 3 or > 4 || !parts[2].Contains(':') || !parts[2].Contains('.'))
                        throw new UsageException($"{Where()}: expected FRAME call OBJ:Component.Method [ARG]");
                    break;
                default:
                    throw new UsageException($"{Where()}: unknown command '{verb}' (axis, press, key, call)");
            }
            s.Commands.Add(new Command(n, frame, verb, parts[2], parts.Length > 3 ? parts[3] : null, raw.Trim()));
        }
        s.Commands.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return s;
    }
}
