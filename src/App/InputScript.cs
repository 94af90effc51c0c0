/*
 * Reads input scripts into commands ordered by frame, refusing a malformed line with a
 * UsageException that quotes it. Parse strips comments, splits on white space and checks each
 * verb's arguments, leaving the frame number to WholeNumber. Whether a named object or method
 * exists is not looked at here.
 */
using System.Globalization;
using Fivestone.Platform.Input;

namespace Fivestone.App;

/// <summary>
/// A headless input script: one command a line, '#' starts a comment.
/// <c>FRAME axis NAME VALUE</c>, <c>FRAME press OBJ</c>, <c>FRAME key NAME</c>, <c>FRAME call OBJ:Component.Method [ARG]</c>.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// Line counts from 1. Text is the trimmed source line with any comment still on it, while the
    /// other fields come from the part before '#'.
    /// </summary>
    public sealed record Command(int Line, long Frame, string Verb, string Target, string? Arg, string Text);

    public List<Command> Commands { get; } = new();

    public static InputScript Parse(IEnumerable<string> lines, string fileName)
    {
        var s = new InputScript();
        int n = 0;
        foreach (var raw in lines)
        {
            // Counted before blank and comment lines are skipped, so messages give the line number
            // an editor shows.
            n++;
            var line = raw;
            // The first '#' cuts the line wherever it stands, so a name can't contain one.
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // A null separator splits on any white space, so tabs work, and a name with a space
            // would fall into two parts.
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string Where() => $"{fileName}:{n}: '{raw.Trim()}'";
            if (parts.Length < 3) throw new UsageException($"{Where()}: expected FRAME VERB TARGET [ARG]");
            if (!WholeNumber.TryParse(parts[0], long.MaxValue, out long frame, out var why))
                throw new UsageException($"{Where()}: the frame {why}");
            string verb = parts[1];
            switch (verb)
            {
                case "axis":
                    // Written as a positive range test so NaN (which fails every comparison) is refused too.
                    if (parts.Length != 4 || !float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v >= -1 && v <= 1))
                        throw new UsageException($"{Where()}: expected FRAME axis NAME VALUE with VALUE in [-1, 1]");
                    break;
                case "key":
                    if (parts.Length != 3) throw new UsageException($"{Where()}: expected FRAME key NAME");
                    if (!KeyNames.IsKnown(parts[2]) && !KeyNames.IsPhysical(parts[2]))
                        throw new UsageException($"{Where()}: unknown key '{parts[2]}' (a letter A-Z, a digit, {string.Join(", ", KeyNames.Named)}, {string.Join(", ", KeyNames.Gamepad)}, a pad button {string.Join(", ", KeyNames.PadButtons)} or a keyboard key such as LeftShift)");
                    break;
                case "press":
                    if (parts.Length != 3) throw new UsageException($"{Where()}: expected FRAME press OBJ");
                    break;
                case "call":
                    // Only the presence of ':' and '.' is tested, not their order.
                    if (parts.Length is < 3 or > 4 || !parts[2].Contains(':') || !parts[2].Contains('.'))
                        throw new UsageException($"{Where()}: expected FRAME call OBJ:Component.Method [ARG]");
                    break;
                default:
                    throw new UsageException($"{Where()}: unknown command '{verb}' (axis, press, key, call)");
            }
            // An axis value is kept as text; the number parsed above serves only the range check.
            s.Commands.Add(new Command(n, frame, verb, parts[2], parts.Length > 3 ? parts[3] : null, raw.Trim()));
        }
        s.Commands.Sort((a, b) => a.Frame != b.Frame ? a.Frame.CompareTo(b.Frame) : a.Line.CompareTo(b.Line));
        return s;
    }
}

/// <summary>Reads a whole number 0 or more and says which way it is wrong: not a number, or too large.</summary>
public static class WholeNumber
{
    /// <summary>
    /// Use value only when this returns true: after a failure it may be 0 or the number that
    /// exceeded max. The text in why is worded to follow a subject, as in "the frame must be...".
    /// </summary>
    public static bool TryParse(string text, long max, out long value, out string why)
    {
        why = "";
        // NumberStyles.None accepts digits only, so signs, spaces and separators are refused.
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value <= max) return true;
        // Tells overflow from nonsense: twenty nines don't fit a long, yet are all digits, so they
        // are "too large", while "-5" is not a whole number 0 or more. The length test is needed
        // because All is true for empty text.
        bool digits = text.Length > 0 && text.All(char.IsAsciiDigit);
        why = digits
            ? $"is too large (at most {max.ToString(CultureInfo.InvariantCulture)}), got '{text}'"
            : $"must be a whole number 0 or more, got '{text}'";
        return false;
    }
}
