using System.Text.Json;
using System.Text.Json.Nodes;
using Swirl.Engine;

namespace Swirl.Desktop;

/// <summary>--dump-save: every key of the store with its type and value, as one JSON object.</summary>
public static class SaveDump
{
    public static string ToJson(KeyValueStore store)
    {
        var root = new JsonObject();
        foreach (var key in store.ListKeys().OrderBy(k => k, StringComparer.Ordinal))
        {
            var type = store.StoredType(key);
            JsonNode? value = type switch
            {
                "string" => store.Load<string>(key),
                "int" => store.Load<int>(key),
                "double" => Number(store.Load<double>(key)),
                "bool" => store.Load<bool>(key),
                "color" => ColorText.ToHexRGBA(store.Load<Color>(key)),
                "date" => store.Load<DateTime>(key).ToString("O"),
                "intList" => new JsonArray((store.Load<List<int>>(key) ?? new()).Select(i => (JsonNode?)i).ToArray()),
                "mesh" => store.Load<Mesh>(key) is { } m ? $"mesh of {m.vertexCount} vertices" : null,
                "image" => store.Load<Texture2D>(key) is { } t ? $"image {t.width}×{t.height}" : null,
                _ => null,
            };
            root[key] = new JsonObject { ["type"] = type, ["value"] = value };
        }
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    // JSON has no NaN or infinities; they are printed as the store writes them, as text.
    static JsonNode Number(double d) =>
        double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
}
