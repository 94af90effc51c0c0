using System.Globalization;
using System.Reflection;
using System.Text.Json;
using Fivestone.Platform;
using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.App;

/// <summary>Plays a scene for a number of frames without a window, driven by an input script, printing probes.</summary>
public static class HeadlessRunner
{
    public static int Run(Engine engine, Options o, TextWriter stdout, TextWriter stderr)
    {
        InputScript script = new();
        try
        {
            if (o.InputFile != null)
            {
                if (!File.Exists(o.InputFile)) throw new UsageException($"input script '{o.InputFile}' not found");
                script = InputScript.Parse(File.ReadAllLines(o.InputFile), o.InputFile);
            }
            foreach (var p in o.Probes) Probe.Parse(p);
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("fivestone: " + ex.Message);
            return 2;
        }

        if (!engine.LoadSceneNow(o.Scene!)) return 2;
        var probes = o.Probes.Select(Probe.Parse).ToList();
        int next = 0;
        try
        {
            for (long frame = 0; frame < o.Frames; frame++)
            {
                while (next < script.Commands.Count && script.Commands[next].Frame == frame)
                    Apply(engine, script.Commands[next++]);
                engine.RunFrame(o.Dt);
                bool last = frame == o.Frames - 1;
                if (last || (o.ProbeEvery > 0 && (frame + 1) % o.ProbeEvery == 0))
                    foreach (var p in probes)
                        stdout.WriteLine($"{{\"frame\":{frame},\"time\":{MemberAccess.Format((float)engine.Time.Elapsed)},\"probe\":{JsonSerializer.Serialize(p.Text)},\"value\":{p.Sample(engine)}}}");
                if (engine.QuitRequested) break;
            }
        }
        catch (UsageException ex)
        {
            stderr.WriteLine("fivestone: " + ex.Message);
            return 2;
        }
        engine.Prefs.Flush();
        engine.Log.Flush();
        if (engine.Faults.Count > 0)
        {
            stderr.WriteLine($"{engine.Faults.Count} configuration fault(s):");
            foreach (var line in engine.Faults.Summary()) stderr.WriteLine("  " + line);
            return 3;
        }
        return 0;
    }

    internal static void Apply(Engine engine, InputScript.Command c)
    {
        switch (c.Verb)
        {
            case "axis":
                engine.Input.SetAxis("script", c.Target, float.Parse(c.Arg!, CultureInfo.InvariantCulture));
                break;
            case "key":
                engine.Input.PressKey(c.Target);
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
    public static GameObject? Resolve(Engine engine, string spec) =>
        spec.StartsWith('@') ? engine.FindWithTag(spec[1..]) : engine.Find(spec);

    sealed class Probe
    {
        public required string Text;
        public required string Kind;
        public string Obj = "", Component = "";
        public string[] Path = [];

        public static Probe Parse(string text)
        {
            int colon = text.IndexOf(':');
            if (colon <= 0) throw new UsageException($"probe '{text}': expected OBJ:Component.field, static:Class.field, pref:KEY, active:OBJ, exists:OBJ or log:TEXT");
            var head = text[..colon];
            var rest = text[(colon + 1)..];
            switch (head)
            {
                case "hash":
                    return new Probe { Text = text, Kind = head };
                case "pref":
                case "active":
                case "exists":
                case "log":
                    if (rest.Length == 0) throw new UsageException($"probe '{text}': nothing after '{head}:'");
                    return new Probe { Text = text, Kind = head, Obj = rest };
                case "static":
                {
                    var parts = rest.Split('.');
                    if (parts.Length < 2) throw new UsageException($"probe '{text}': expected static:Class.field");
                    return new Probe { Text = text, Kind = "static", Component = parts[0], Path = parts[1..] };
                }
                default:
                {
                    var parts = rest.Split('.');
                    if (parts.Length < 2) throw new UsageException($"probe '{text}': expected OBJ:Component.field");
                    return new Probe { Text = text, Kind = "field", Obj = head, Component = parts[0], Path = parts[1..] };
                }
            }
        }

        public string Sample(Engine engine)
        {
            switch (Kind)
            {
                case "hash": return MemberAccess.Format(engine.StateHash().ToString("x16"));
                case "pref": return MemberAccess.Format(engine.Prefs.GetInt(Obj));
                case "log": return MemberAccess.Format(engine.Log.CountOf(Obj));
                case "exists": return MemberAccess.Format(Resolve(engine, Obj) is { IsDestroyed: false });
                case "active":
                {
                    var o = Resolve(engine, Obj) ?? throw new UsageException($"probe '{Text}': no object '{Obj}' at frame {engine.Time.Frame}");
                    return MemberAccess.Format(o.ActiveSelf);
                }
                case "static":
                {
                    if (!engine.Registry.TryGet(Component, out var type)) throw new UsageException($"probe '{Text}': unknown class '{Component}'");
                    var f = type.GetField(Path[0], BindingFlags.Public | BindingFlags.Static) ?? throw new UsageException($"probe '{Text}': {Component} has no public static field '{Path[0]}'");
                    return MemberAccess.Format(Walk(f.GetValue(null), Path, 1));
                }
                default:
                {
                    var o = Resolve(engine, Obj) ?? throw new UsageException($"probe '{Text}': no object '{Obj}' at frame {engine.Time.Frame}");
                    object target;
                    if (Component == "Transform") target = o.Transform;
                    else if (Component == "GameObject") target = o;
                    else
                    {
                        if (!engine.Registry.TryGet(Component, out var type)) throw new UsageException($"probe '{Text}': unknown component type '{Component}'");
                        target = o.GetComponent(type) ?? throw new UsageException($"probe '{Text}': '{o.Path}' has no {Component}");
                    }
                    return MemberAccess.Format(Walk(target, Path, 0));
                }
            }
        }

        object? Walk(object? value, string[] path, int from)
        {
            for (int i = from; i < path.Length; i++)
            {
                if (value is null) throw new UsageException($"probe '{Text}': '{path[i - 1]}' is null");
                if (!TryMember(value, path[i], out value)) throw new UsageException($"probe '{Text}': {value?.GetType().Name ?? "value"} has no field '{path[i]}'");
            }
            return value;
        }

        static bool TryMember(object target, string name, out object? value)
        {
            if (MemberAccess.TryGet(target, name, out value)) return true;
            var t = target.GetType();
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) { value = f.GetValue(target); return true; }
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.GetIndexParameters().Length == 0 && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) { value = p.GetValue(target); return true; }
            return false;
        }
    }
}
