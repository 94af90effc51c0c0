namespace Fivestone.Platform.UI;

/// <summary>Turns pointer, key and gamepad input into button presses and joystick axes once per frame.</summary>
public sealed class UiSystem
{
    readonly Engine _engine;

    internal UiSystem(Engine engine) { _engine = engine; }

    internal void ProcessInput() { }

    /// <summary>Presses a button: runs each of its calls in order, as a click or tap would.</summary>
    public void Click(Button button)
    {
        if (!button.Interactable || !button.GameObject.ActiveInHierarchy) return;
        button.Presses++;
        foreach (var call in button.OnClick)
        {
            if (call.Target is null) { _engine.Faults.Report(button, "click", new Diagnostics.ConfigurationException("a call has no target")); continue; }
            var m = ButtonBinding.FindMethod(call.Target.GetType(), call.Method, call.Arg.HasValue);
            if (m is null) { _engine.Faults.Report(button, "click", new Diagnostics.ConfigurationException($"{call.Target.GetType().Name} has no public method {call.Method}")); continue; }
            object? arg = null;
            if (call.Arg.HasValue && !ButtonBinding.TryConvertArg(call.Arg, m.GetParameters()[0].ParameterType, out arg))
            { _engine.Faults.Report(button, "click", new Diagnostics.ConfigurationException($"argument {call.Arg} does not fit {call.Method}")); continue; }
            _engine.Invoke(call.Target, m, arg);
        }
    }
}
