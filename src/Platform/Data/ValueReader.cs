/*
 * Converts JSON arrays and colour strings into vectors, rotations and colours. The array forms all
 * go through Numbers, which returns only a permitted count of floats, so the indexing after it
 * stays in range. A wrong shape or count ends in an InvalidDataException that starts with the
 * caller's where text.
 */
using System.Numerics;
using System.Text.Json;
using Morvane.Platform.Rendering;

namespace Morvane.Platform.Data;

/// <summary>Reads the small value shapes of the data form: vectors, rotations, colours.</summary>
internal static class ValueReader
{
    public static float[] Numbers(JsonElement e, string where, params int[] allowedCounts)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new InvalidDataException($"{where}: expected an array of {string.Join(" or ", allowedCounts)} numbers.");
        }

        var values = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (!allowedCounts.Contains(values.Length))
        {
            throw new InvalidDataException($"{where}: expected {string.Join(" or ", allowedCounts)} numbers, found {values.Length}.");
        }

        return values;
    }

    public static Vector2 ReadVector2(JsonElement e, string where)
    {
        var v = Numbers(e, where, 2);
        return new Vector2(v[0], v[1]);
    }

    public static Vector3 ReadVector3(JsonElement e, string where)
    {
        var v = Numbers(e, where, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    public static Vector4 ReadVector4(JsonElement e, string where)
    {
        var v = Numbers(e, where, 4);
        return new Vector4(v[0], v[1], v[2], v[3]);
    }

    /// <summary>Three numbers are Euler angles in degrees (yaw about Y, pitch about X, roll about Z); four are a quaternion.</summary>
    public static Quaternion ReadRotation(JsonElement e, string where)
    {
        var v = Numbers(e, where, 3, 4);
        if (v.Length == 4)
        {
            // Scaled to length 1, since a quaternion stands for a pure rotation only at unit
            // length: [0,0,0,2] becomes [0,0,0,1].
            return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        const float toRadians = MathF.PI / 180f;
        // The array is in X, Y, Z order but the call takes yaw, pitch, roll, hence index 1 first:
        // [0,90,0] becomes a yaw of about 1.571 radians and nothing else.
        return Quaternion.CreateFromYawPitchRoll(v[1] * toRadians, v[0] * toRadians, v[2] * toRadians);
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA", or three or four numbers from 0 to 1.</summary>
    public static Color ReadColor(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            try
            {
                return Color.ParseHex(e.GetString()!);
            }
            catch (FormatException x)
            {
                // Rethrown so that a bad hex text fails with the same exception type as a bad
                // array and names the place.
                throw new InvalidDataException($"{where}: {x.Message}", x);
            }
        }

        var v = Numbers(e, where, 3, 4);
        // Three numbers get a fourth component of 1: [1,0,0] gives (1,0,0,1).
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }
}
