using System.Globalization;
using Fivestone.Platform;
using Fivestone.Platform.Input;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.App;

/// <summary>Something that feeds input into the engine just before each game frame (a script, the monkey).</summary>
public interface IFrameInput
{
    void BeforeFrame(Engine engine, long frame);
}

/// <summary>A script and the monkey together: the script's commands first, each frame.</summary>
public sealed class BothInputs(IFrameInput first, IFrameInput second) : IFrameInput
{
    public void BeforeFrame(Engine engine, long frame)
    {
        first.BeforeFrame(engine, frame);
        second.BeforeFrame(engine, frame);
    }
}

/// <summary>
/// Replays an input script, the same way in the window and headless: before game frame F it applies every
/// command due at F or earlier that has not run yet, in script order.
/// </summary>
public sealed class ScriptPlayer(InputScript script) : IFrameInput
{
    int _next;

    /// <summary>Reads a script file; a missing or malformed file is a <see cref="UsageException"/> naming the line.</summary>
    public static ScriptPlayer Load(string path)
    {
        if (!File.Exists(path)) throw new UsageException($"input script '{path}' not found");
        return new ScriptPlayer(InputScript.Parse(File.ReadAllLines(path), path));
    }

    /// <summary>Where a command fails at run time (an object that is not there): null throws, else it is told and skipped.</summary>
    public Action<string>? OnError { get; set; }

    public void BeforeFrame(Engine engine, long frame)
    {
        while (_next < script.Commands.Count && script.Commands[_next].Frame <= frame)
        {
            var c = script.Commands[_next++];
            try { Apply(engine, c); }
            catch (UsageException ex) when (OnError != null) { OnError(ex.Message); }
        }
    }

    internal static void Apply(Engine engine, InputScript.Command c)
    {
        switch (c.Verb)
        {
            case "axis":
                engine.Input.SetAxis("script", c.Target, float.Parse(c.Arg!, CultureInfo.InvariantCulture));
                break;
            case "key":
                // A physical key or pad button goes through the bindings, as the player's would.
                if (KeyNames.IsPhysical(c.Target)) engine.Input.Router.Tap(c.Target);
                else engine.Input.PressKey(c.Target);
                break;
            case "press":
            {
                var obj = Resolve(engine, c.Target) ?? throw new UsageException($"line {c.Line} '{c.Text}': no object '{c.Target}' at frame {c.Frame}");
                var button = obj.GetComponent<Button>() ?? throw new UsageException($"line {c.Line} '{c.Text}': '{obj.Path}' has no Button");
                engine.UI.Click(button);
                break;
            }
            case "call":
            {
                int colon = c.Target.LastIndexOf(':');
                var obj = Resolve(engine, c.Target[..colon]) ?? throw new UsageException($"line {c.Line} '{c.Text}': no object '{c.Target[..colon]}' at frame {c.Frame}");
                var rest = c.Target[(colon + 1)..];
                int dot = rest.IndexOf('.');
                var compName = rest[..dot];
                var method = rest[(dot + 1)..];
                if (!engine.Registry.TryGet(compName, out var type)) throw new UsageException($"line {c.Line}: unknown component type '{compName}'");
                var comp = obj.GetComponent(type) ?? throw new UsageException($"line {c.Line}: '{obj.Path}' has no {compName}");
                var mi = ButtonBinding.FindMethod(type, method, c.Arg != null) ?? throw new UsageException($"line {c.Line}: {compName} has no public method {method} taking {(c.Arg is null ? "no argument" : "one argument")}");
                object? arg = null;
                if (c.Arg != null && !ButtonBinding.TryConvertArg(c.Arg, mi.GetParameters()[0].ParameterType, out arg))
                    throw new UsageException($"line {c.Line}: '{c.Arg}' is not a valid {mi.GetParameters()[0].ParameterType.Name}");
                engine.Invoke(comp, mi, arg);
                break;
            }
        }
    }

    /// <summary>An object by path ("Level/Hero") or by tag ("@Player").</summary>
    public static GameObject? Resolve(Engine engine, string target) =>
        target.StartsWith('@') ? engine.FindWithTag(target[1..]) : engine.Find(target);
}
