using System.Reflection;
using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>
/// The one operation a control is bound to, with at most one argument: none, a fixed flag, number, drop-down or
/// object, or the control's own new value. A failure inside it ends that call only and is logged.
/// </summary>
public sealed class UiCall
{
    private readonly Action<object?> _call;
    private readonly MethodInfo _method;

    private UiCall(Delegate target, Action<object?> call)
    {
        _method = target.Method;
        Receiver = target.Target;
        _call = call;
    }

    public static UiCall Of(Action operation) => new(operation, _ => operation());

    /// <summary>An operation with a fixed argument (a flag, a number, a drop-down, an object).</summary>
    public static UiCall Of<T>(Action<T> operation, T argument) => new(operation, _ => operation(argument));

    /// <summary>An operation that receives the control's new value.</summary>
    public static UiCall WithValue<T>(Action<T> operation) => new(operation, v => operation((T)v!));

    /// <summary>Binds by name to a public operation of <paramref name="target"/> with no parameter or one that
    /// <paramref name="argument"/> fits; anything else is refused here, not when the control is used.</summary>
    public static UiCall ByName(Component target, string operation, object? argument = null)
    {
        MethodInfo[] methods = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == operation && m.ReturnType == typeof(void) && m.GetParameters().Length <= 1).ToArray();
        MethodInfo? m = argument == null
            ? methods.FirstOrDefault(x => x.GetParameters().Length == 0)
            : methods.FirstOrDefault(x => x.GetParameters().Length == 1 && x.GetParameters()[0].ParameterType.IsInstanceOfType(argument));
        if (m == null)
            throw new ArgumentException($"{target.GetType().Name} has no public operation {operation}({argument?.GetType().Name ?? ""}) that a control can call.");
        if (m.GetParameters().Length == 0)
        {
            Action a = m.CreateDelegate<Action>(target);
            return new UiCall(a, _ => a());
        }
        Delegate d = m.CreateDelegate(typeof(Action<>).MakeGenericType(m.GetParameters()[0].ParameterType), target);
        return new UiCall(d, _ =>
        {
            try { d.DynamicInvoke(argument); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        });
    }

    /// <summary>What it calls, for logs and tests ("Settings.Set_vSync").</summary>
    public string Description => $"{_method.DeclaringType?.Name}.{_method.Name}";

    public object? Receiver { get; }

    /// <summary>Calls the operation; <paramref name="value"/> is the control's value, passed when bound to receive it.</summary>
    internal void Invoke(Engine engine, Component control, object? value)
    {
        Component context = Receiver as Component ?? control;
        engine.Invoke(context, Description, () => _call(value));
    }
}
