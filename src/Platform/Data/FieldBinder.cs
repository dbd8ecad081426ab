/*
 * Fills an object's fields from JSON by reflection. Bind matches each JSON member to a stored
 * field and passes its value to Convert, which handles null and turns failures into
 * InvalidDataException around ConvertCore. ConvertCore goes by the field's type and recurses:
 * array and list items go back through Convert, nested plain objects through Bind. Object
 * references are looked up at once in the dictionary given to the constructor, so the objects and
 * components they name must exist before Bind is called.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Data;

/// <summary>
/// Sets stored fields from their JSON values. A value is a plain JSON value, an array, a
/// nested object for a plain class, {"$object": "id"} for an object of the same scene (or one
/// of its components, chosen by the field's type, or by "$component"), or {"$asset": "path"}.
/// Unknown field names are reported and skipped, so content made for a newer game still loads.
/// </summary>
public sealed class FieldBinder
{
    /// <summary>
    /// Counts raw JSON text, quotation marks included: a string of 38 plain characters is still
    /// quoted whole, one of 39 is described by kind and length.
    /// </summary>
    private const int LongestQuotedValue = 40;

    private readonly Engine _engine;
    /// <summary>
    /// Keyed by the id that "$object" gives. Configuration assets are read with an empty
    /// dictionary, so an object reference in them fails.
    /// </summary>
    private readonly IReadOnlyDictionary<string, GameObject> _objects;
    private readonly string _source;
    private readonly ValueDisclosure _disclosure;
    /// <summary>
    /// Null sends asset references to the engine's asset store.
    /// </summary>
    private readonly AssetResolver? _assets;

    public FieldBinder(Engine engine, IReadOnlyDictionary<string, GameObject> objects, string source, ValueDisclosure disclosure = ValueDisclosure.ShortValues)
        : this(engine, objects, source, null, disclosure)
    {
    }

    internal FieldBinder(Engine engine, IReadOnlyDictionary<string, GameObject> objects, string source, AssetResolver? assets, ValueDisclosure disclosure = ValueDisclosure.ShortValues)
    {
        _engine = engine;
        _objects = objects;
        _source = source;
        _disclosure = disclosure;
        _assets = assets;
    }

    /// <summary>
    /// Fields the JSON does not mention keep the values the target already has. Values are set one
    /// at a time, so when one fails, those before it stay set. A struct must come in boxed, as the
    /// reflection calls change the box.
    /// </summary>
    public void Bind(object target, JsonElement fields)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Undefined is the kind of a default JsonElement, which DataReader passes on for a
        // component without "fields".
        if (fields.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
        {
            return;
        }

        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"{_source}: the fields of {target.GetType().FullName} must be a JSON object.");
        }

        var stored = StoredFields.Of(target.GetType());
        foreach (var property in fields.EnumerateObject())
        {
            if (!stored.TryGetValue(property.Name, out var field))
            {
                _engine.Log.Warning($"Scene data: {_source}: {target.GetType().FullName} has no stored field {property.Name}; the value is ignored.");
                continue;
            }

            // The position grows as conversion descends: "level: Mover.Points" becomes "level:
            // Mover.Points[2]" for the third item. A nested object starts again from the source
            // and its own type name.
            field.SetValue(target, Convert(property.Value, field.FieldType, $"{_source}: {target.GetType().Name}.{field.Name}"));
        }
    }

    public object? Convert(JsonElement value, Type type, string where)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // JSON null resets a value type to its default, so an int field becomes 0 instead of
            // keeping its initial value.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        try
        {
            return ConvertCore(value, type, where);
        }
        catch (Exception e) when (_disclosure == ValueDisclosure.None && e is InvalidDataException or InvalidOperationException or FormatException or ArgumentException)
        {
            // Those texts may quote the value (a colour, an id, a name, a number out of range), and
            // so may their causes: the error of a secret says where and what kind, and keeps no cause.
            throw new InvalidDataException($"{where}: expected {ValueKinds.Expected(type)}, found {ValueKinds.Found(value)}.");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // InvalidDataException is left out of this filter, so an error from a nested item
            // passes through with its own, more exact position. What arrives here comes from the
            // JSON getters and parsers: 3.5 for an int field makes GetInt32 throw FormatException,
            // and the message then quotes 3.5.
            throw new InvalidDataException($"{where}: {Quote(value)} does not fit a {type.Name} ({e.Message})", e);
        }
    }

    /// <summary>A short value as written; a long one only by its kind and length, so an error stays one readable line.</summary>
    private static string Quote(JsonElement value)
    {
        var raw = value.GetRawText();
        return raw.Length <= LongestQuotedValue ? "the value " + raw : $"the value ({ValueKinds.Found(value)}, {raw.Length} characters)";
    }

    /// <summary>
    /// The order of the tests matters: the plain object case near the end accepts classes and
    /// structs in general, so vectors, components and assets must be caught before it. Errors may
    /// leave here raw, as Convert gives them their position.
    /// </summary>
    private object? ConvertCore(JsonElement value, Type type, string where)
    {
        if (type == typeof(string))
        {
            return value.GetString();
        }

        if (type == typeof(bool))
        {
            return value.GetBoolean();
        }

        if (type == typeof(int))
        {
            return value.GetInt32();
        }

        if (type == typeof(long))
        {
            return value.GetInt64();
        }

        if (type == typeof(float))
        {
            return value.GetSingle();
        }

        if (type == typeof(double))
        {
            return value.GetDouble();
        }

        if (type.IsEnum)
        {
            // Names must match in case; an unknown one throws ArgumentException, which Convert
            // reports.
            return value.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, value.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, value.GetInt64());
        }

        if (type == typeof(Vector2))
        {
            return ValueReader.ReadVector2(value, where);
        }

        if (type == typeof(Vector3))
        {
            return ValueReader.ReadVector3(value, where);
        }

        if (type == typeof(Vector4))
        {
            return ValueReader.ReadVector4(value, where);
        }

        if (type == typeof(Quaternion))
        {
            return ValueReader.ReadRotation(value, where);
        }

        if (type == typeof(Color))
        {
            return ValueReader.ReadColor(value, where);
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            // Each item goes through Convert, not ConvertCore, so null items and item errors are
            // treated as they are for a field. The items are collected first because the array
            // needs its length when created.
            var items = value.EnumerateArray().Select((x, i) => Convert(x, elementType, $"{where}[{i}]")).ToArray();
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            var i = 0;
            foreach (var x in value.EnumerateArray())
            {
                list.Add(Convert(x, elementType, $"{where}[{i++}]"));
            }

            return list;
        }

        if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ResolveObject(value, type, where);
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("$asset", out var path) || string.IsNullOrEmpty(path.GetString()))
            {
                throw new InvalidDataException($"{where}: an asset is written {{\"$asset\": \"path\"}}.");
            }

            // The store gets just the path, while a resolver gets the whole reference object and
            // may read further members.
            return _assets is null ? _engine.Assets.Load(path.GetString()!, type) : _assets(value, type, where);
        }

        if (value.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && !type.IsAbstract)
        {
            // A private parameterless constructor will do. CreateInstance returns null for a
            // Nullable type, which is refused here.
            var instance = Activator.CreateInstance(type, nonPublic: true)
                ?? throw new InvalidDataException($"{where}: {type.FullName} cannot be created.");
            // Works for structs too: instance is a box, and Bind changes that box before it is
            // returned.
            Bind(instance, value);
            return instance;
        }

        // Reached by abstract types, interfaces and unlisted simple types, such as a short field
        // given a number.
        throw new InvalidDataException($"{where}: values of type {type.FullName} cannot be stored.");
    }

    private object? ResolveObject(JsonElement value, Type type, string where)
    {
        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("$object", out var idElement))
        {
            throw new InvalidDataException($"{where}: an object reference is written {{\"$object\": \"id\"}}.");
        }

        // A JSON null id becomes the empty string, so it is looked up like any other id instead of
        // making the dictionary throw.
        var id = idElement.GetString() ?? string.Empty;
        if (!_objects.TryGetValue(id, out var target))
        {
            throw new InvalidDataException($"{where}: no object with id \"{id}\" in {_source}.");
        }

        if (type == typeof(GameObject))
        {
            return target;
        }

        if (type == typeof(Transform))
        {
            return target.Transform;
        }

        var componentType = type;
        // "$component" narrows the choice when the field's type is a base class: a field of type
        // Component can name the exact type wanted.
        if (value.TryGetProperty("$component", out var named))
        {
            componentType = _engine.ComponentTypes.FindComponentType(named.GetString() ?? string.Empty)
                ?? throw new InvalidDataException($"{where}: unknown component type {named.GetString()}.");
        }

        var component = target.GetComponent(componentType);
        // The second test matters when "$component" names a type the object does have but the
        // field cannot hold; without it, SetValue would fail later with a less helpful error.
        if (component is null || !type.IsInstanceOfType(component))
        {
            throw new InvalidDataException($"{where}: the object \"{id}\" has no {componentType.Name}.");
        }

        return component;
    }
}
