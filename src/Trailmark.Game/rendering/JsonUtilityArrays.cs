using System.Text.Json;

namespace Trailmark.Game.rendering;

/// <summary>Reads and writes arrays as JSON in the shape {"Items": [...]}.</summary>
public static class JsonUtilityArrays
{
    /// <summary>The record the arrays travel in.</summary>
    public sealed class Wrapper<T>
    {
        public T[]? Items;
    }

    private static readonly JsonSerializerOptions Compact = new() { IncludeFields = true };
    private static readonly JsonSerializerOptions Pretty = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The array under "Items"; an empty array when the text has none. Malformed text throws <see cref="JsonException"/>.</summary>
    public static T[] FromJson<T>(string json) =>
        JsonSerializer.Deserialize<Wrapper<T>>(json, Compact)?.Items ?? Array.Empty<T>();

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    public static string ToJson<T>(T[] array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, prettyPrint ? Pretty : Compact);
}
