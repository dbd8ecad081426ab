/*
 * Builds the words for an error from two sides without quoting the value: Expected describes a
 * field's type, Found the JSON that was there. For a Vector2 field holding [1,2,3] they give "an
 * array of 2 numbers" and "an array of 3 items". Both work from their argument alone and keep no
 * state.
 */
using System.Numerics;
using System.Text.Json;
using Morvane.Platform.Assets;
using Morvane.Platform.Rendering;
using Morvane.Platform.Scenes;

namespace Morvane.Platform.Data;

/// <summary>
/// The kinds of stored values in words, for errors that may not quote a value and for
/// listings of settings: what a field expects, and what kind of JSON value was found.
/// </summary>
public static class ValueKinds
{
    public static string Expected(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A nullable type is described as its inner type, so int? reads the same as int and null
        // is not mentioned.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Expected(inner);
        }

        // The first matching arm wins, so narrow cases stand before wide ones: the sprite, texture
        // and text arms come before the general Asset arm. Arrays and lists recurse into their
        // item type, so bool[] gives "an array, each item true or false".
        return type switch
        {
            _ when type == typeof(string) => "a text",
            _ when type == typeof(bool) => "true or false",
            _ when type == typeof(int) => "a whole number from -2147483648 to 2147483647",
            _ when type == typeof(long) => "a whole number",
            _ when type == typeof(float) || type == typeof(double) => "a number",
            { IsEnum: true } => "one of " + string.Join(", ", Enum.GetNames(type)),
            _ when type == typeof(Vector2) => "an array of 2 numbers",
            _ when type == typeof(Vector3) => "an array of 3 numbers",
            _ when type == typeof(Vector4) => "an array of 4 numbers",
            _ when type == typeof(Quaternion) => "an array of 3 angles in degrees or 4 quaternion numbers",
            _ when type == typeof(Color) => "a colour, \"#RRGGBB\", \"#RRGGBBAA\" or 3 or 4 numbers from 0 to 1",
            { IsArray: true } => "an array, each item " + Expected(type.GetElementType()!),
            { IsGenericType: true } when type.GetGenericTypeDefinition() == typeof(List<>) => "an array, each item " + Expected(type.GetGenericArguments()[0]),
            _ when typeof(Sprite).IsAssignableFrom(type) || typeof(Texture2D).IsAssignableFrom(type) => "a PNG picture, {\"$asset\": \"path\"}",
            _ when typeof(TextAsset).IsAssignableFrom(type) => "a text file, {\"$asset\": \"path\"}",
            _ when typeof(Asset).IsAssignableFrom(type) => "an asset, {\"$asset\": \"path\"}",
            _ when type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) => "an object reference, {\"$object\": \"id\"}",
            _ => "an object of the fields of " + type.Name,
        };
    }

    /// <summary>
    /// Reads only the kind and, for an array, its length. An element with no value at all, such as
    /// a default JsonElement, falls to "nothing".
    /// </summary>
    public static string Found(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()} items",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
