using System.Reflection;
using Morvane.Platform.Data;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Ui;

/// <summary>
/// A call stored with the scene: a public instance method, by name, of an object or of one
/// of its components, with at most one simple argument. The method is looked up once, on the
/// first invocation, among the target's public instance methods whose single parameter (or
/// none) fits <see cref="Argument"/>; nothing else can be reached, and no text is ever
/// evaluated. A call whose method does not exist logs one error and is skipped from then on.
/// <code>
/// { "TargetObject": { "$object": "alertPanel" }, "Method": "SetActive", "Argument": "Bool", "BoolValue": false }
/// { "TargetComponent": { "$object": "shop", "$component": "Morvane.ShopSystem.Shop_Manager" }, "Method": "Buy", "Argument": "String", "StringValue": "wap4" }
/// </code>
/// </summary>
public sealed class UiCall
{
    /// <summary>The component whose method is called; when absent, <see cref="TargetObject"/> itself.</summary>
    public Component? TargetComponent;

    public GameObject? TargetObject;
    public string Method = string.Empty;
    public UiCallArgument Argument = UiCallArgument.None;
    public bool BoolValue;
    public int IntValue;
    public float FloatValue;
    public string StringValue = string.Empty;
    public GameObject? ObjectValue;
    public Component? ComponentValue;

    private Resolution _resolution;
    private MethodInfo? _method;
    private Type? _resolvedFor;

    private enum Resolution
    {
        NotYet,
        Found,
        Missing,
    }

    /// <summary>Runs the call for <paramref name="owner"/>; failures go to the owner's engine log.</summary>
    internal void Invoke(Component owner)
    {
        var log = owner.Engine.Log;
        object? target = TargetComponent.IsLive() ? TargetComponent : TargetObject.IsLive() ? TargetObject : null;
        if (target is null)
        {
            log.Error($"UI call: {Describe(owner)}: the target of {Method} is missing; the call is skipped.");
            return;
        }

        if (_resolution == Resolution.NotYet || _resolvedFor != target.GetType())
        {
            Resolve(target.GetType(), owner);
        }

        if (_resolution != Resolution.Found)
        {
            return;
        }

        object?[] arguments;
        if (_method!.GetParameters() is [var parameter])
        {
            if (!TryArgument(parameter.ParameterType, out var value))
            {
                log.Error($"UI call: {Describe(owner)}: the {Argument} argument of {_method.DeclaringType?.Name}.{Method} is missing; the call is skipped.");
                return;
            }

            arguments = [value];
        }
        else
        {
            arguments = [];
        }

        try
        {
            _method.Invoke(target, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            log.Exception(e.InnerException);
        }
    }

    private void Resolve(Type type, Component owner)
    {
        _resolvedFor = type;
        _method = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == Method && !m.IsGenericMethodDefinition && !m.ReturnType.IsByRef)
            .FirstOrDefault(m => Fits(m.GetParameters()));
        _resolution = _method is null ? Resolution.Missing : Resolution.Found;
        if (_method is null)
        {
            owner.Engine.Log.Error($"UI call: {Describe(owner)}: {type.FullName} has no public method {Method}({ParameterText()}); the call is skipped.");
        }
    }

    private bool Fits(ParameterInfo[] parameters)
    {
        if (Argument == UiCallArgument.None)
        {
            return parameters.Length == 0;
        }

        if (parameters.Length != 1 || parameters[0].ParameterType.IsByRef || parameters[0].IsOut)
        {
            return false;
        }

        var type = parameters[0].ParameterType;
        return Argument switch
        {
            UiCallArgument.Bool => type == typeof(bool),
            UiCallArgument.Int => type == typeof(int),
            UiCallArgument.Float => type == typeof(float),
            UiCallArgument.String => type == typeof(string),
            UiCallArgument.Object => type == typeof(GameObject) || typeof(Component).IsAssignableFrom(type),
            _ => false,
        };
    }

    private bool TryArgument(Type type, out object? value)
    {
        value = Argument switch
        {
            UiCallArgument.Bool => BoolValue,
            UiCallArgument.Int => IntValue,
            UiCallArgument.Float => FloatValue,
            UiCallArgument.String => StringValue ?? string.Empty,
            UiCallArgument.Object when type == typeof(GameObject) => ObjectValue.IsLive() ? ObjectValue : ComponentValue.IsLive() ? ComponentValue.GameObject : null,
            UiCallArgument.Object => ComponentValue.IsLive() && type.IsInstanceOfType(ComponentValue) ? ComponentValue
                : ObjectValue.IsLive() ? ObjectValue.GetComponent(type) : null,
            _ => null,
        };

        // A missing object argument is passed as absent only when nothing was named at all.
        return Argument != UiCallArgument.Object || value is not null || (ObjectValue is null && ComponentValue is null);
    }

    private string ParameterText() => Argument switch
    {
        UiCallArgument.None => string.Empty,
        UiCallArgument.Bool => "bool",
        UiCallArgument.Int => "int",
        UiCallArgument.Float => "float",
        UiCallArgument.String => "string",
        _ => "object",
    };

    private static string Describe(Component owner) => owner.GameObject.IsAlive ? owner.GameObject.Name : owner.GetType().Name;
}
