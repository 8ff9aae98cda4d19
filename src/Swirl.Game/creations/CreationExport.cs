using System.Globalization;
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.CreationFiles;

namespace Swirl.Game;

/// <summary>
/// A saved creation taken out of the game: its strands, its cone and its toppings as a binary glTF model, and its
/// picture as a PNG beside it. A creation keeps two files of its own for this beside the ones the game reads:
/// "Cone", the cone it stood on when it was saved or last decorated, and "Decoration", which toppings it wears
/// (their place in the game's list of decorations, then each piece's colour). A creation saved before these
/// stands on the cone equipped now and wears no toppings.
/// </summary>
public static class CreationExport
{
    /// <summary>The folder of the data directory exports go to.</summary>
    public const string Folder = "Exports";
    public const string ConeName = "Cone";
    public const string DecorationName = "Decoration";

    /// <summary>A saved creation as read back: each strand's mesh and two colours, its picture (when read), its cone and toppings when known.</summary>
    public sealed record Saved(int Level, IReadOnlyList<(Mesh mesh, Color color1, Color color2)> Strands, Texture2D? Picture, int? Cone, IReadOnlyList<int>? Decoration);

    /// <summary>The file name, without extension, of the export of creation <paramref name="level"/>: built from the number alone.</summary>
    public static string FileStem(int level) => "Creation_" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>The file name, without extension, of the export of gallery record <paramref name="slot"/>, counted from 1 as the player sees them.</summary>
    public static string GalleryFileStem(int slot) => "Gallery_" + (slot + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads creation <paramref name="level"/>; null, with what is wrong in <paramref name="problem"/>, when there is none or it is broken.</summary>
    public static Saved? Load(string dataDir, int level, ILogSink log, out string problem) => Load(dataDir, level, log, out problem, withPicture: true);

    /// <summary>
    /// Reads creation <paramref name="level"/>, its picture only when <paramref name="withPicture"/> is set (the model
    /// alone is what a picture is drawn from); null, with what is wrong in <paramref name="problem"/>, when there is
    /// none or it is broken.
    /// </summary>
    public static Saved? Load(string dataDir, int level, ILogSink log, out string problem, bool withPicture)
    {
        string dir = Dir(dataDir, level);
        if (level < 1 || !Directory.Exists(dir))
        {
            problem = $"there is no saved creation of level {level}";
            return null;
        }
        if (Check(dir, needPicture: withPicture) is { } broken)
        {
            problem = $"the saved creation of level {level} is not whole: {broken}";
            return null;
        }
        // Only reads: a broken file is reported, never moved aside, whoever else has the folder open.
        var store = new KeyValueStore(dataDir, log) { CacheBudgetBytes = 0, ReadOnly = true };
        int n = Directory.EnumerateFiles(dir).Count(p => p.EndsWith(MeshSuffix, StringComparison.Ordinal));
        var strands = new List<(Mesh, Color, Color)>(n);
        for (int i = 0; i < n; i++)
        {
            if (!store.TryLoad<Mesh>(Path.Combine(dir, MeshFile(i)), out var mesh) || !mesh)
            {
                problem = $"strand {i} of the saved creation of level {level} cannot be read";
                return null;
            }
            strands.Add((mesh, store.Load(Path.Combine(dir, ColorFile(1, i)), Color.white), store.Load(Path.Combine(dir, ColorFile(2, i)), Color.white)));
        }
        Texture2D? picture = null;
        if (withPicture && (!store.TryLoad(Path.Combine(dir, PictureName), out picture) || !picture))
        {
            problem = $"the picture of the saved creation of level {level} cannot be read";
            return null;
        }
        var (cone, decoration) = Extras(store, dir);
        problem = "";
        return new Saved(level, strands, picture, cone, decoration);
    }

    /// <summary>The cone and the toppings record creation <paramref name="level"/> keeps, when it keeps them; only reads.</summary>
    public static (int? cone, IReadOnlyList<int>? decoration) Extras(string dataDir, int level, ILogSink log) =>
        Extras(new KeyValueStore(dataDir, log) { CacheBudgetBytes = 0, ReadOnly = true }, Dir(dataDir, level));

    static (int? cone, IReadOnlyList<int>? decoration) Extras(KeyValueStore store, string dir) =>
        (store.TryLoad<int>(Path.Combine(dir, ConeName), out var c) ? c : null,
         store.TryLoad<List<int>>(Path.Combine(dir, DecorationName), out var d) ? d : null);

    /// <summary>
    /// The parts of a saved creation in the game's world: the strands where they were poured (the dispenser
    /// stands at the world's origin, unturned, and the strands are made there), the cone under them and the
    /// toppings on them, as the game builds both.
    /// </summary>
    public static List<ExportPart> Parts(Saved creation, IReadOnlyList<GameObject> decorations, int coneWhenUnknown)
    {
        var parts = new List<ExportPart>();
        for (int i = 0; i < creation.Strands.Count; i++)
        {
            var (mesh, c1, c2) = creation.Strands[i];
            var material = new Material(Shader.Cream) { name = $"cream {ColorText.ToHexRGBA(c1)} {ColorText.ToHexRGBA(c2)}", color = Color.white };
            material.SetColor("_Color1", c1);
            material.SetColor("_Color2", c2);
            parts.Add(new ExportPart("strand " + i.ToString(CultureInfo.InvariantCulture), mesh, Matrix4x4.Identity, [material]));
        }
        parts.AddRange(ConeParts(creation.Cone ?? coneWhenUnknown));
        if (creation.Decoration is { Count: > 0 } record && (uint)record[0] < (uint)decorations.Count && decorations[record[0]])
            parts.AddRange(DecorationParts(decorations[record[0]], RecordColours(record)));
        return parts;
    }

    /// <summary>Cone <paramref name="id"/> of the shop as the scene stands it, at the origin; none for an id the shop does not have.</summary>
    public static List<ExportPart> ConeParts(int id)
    {
        if ((uint)id >= (uint)ConeCatalog.Count) return [];
        var look = ConeCatalog.Cones[id];
        return [new ExportPart("cone " + id.ToString(CultureInfo.InvariantCulture), ConeMeshBuilder.Build(look.shape), Matrix4x4.Identity, ConePaint.Materials(look))];
    }

    /// <summary>
    /// A decoration's pieces where they come to rest on the ice cream (a decoration is dropped at the origin and its
    /// pieces fall to their places in the template), each in its own colour when <paramref name="colours"/> gives
    /// one for every piece, else in the template's.
    /// </summary>
    public static List<ExportPart> DecorationParts(GameObject template, IReadOnlyList<Color>? colours)
    {
        var parts = new List<ExportPart>();
        var pieces = Renderers(template);
        bool own = colours is not null && colours.Count == pieces.Count;
        for (int i = 0; i < pieces.Count; i++)
        {
            var (filter, renderer) = pieces[i];
            if (filter.sharedMesh is not { } mesh || !mesh) continue;
            var materials = renderer.sharedMaterials.ToArray();
            if (own && materials.Length > 0 && materials[0] is { } first)
                materials[0] = new Material(first) { color = colours![i] };
            parts.Add(new ExportPart("topping " + i.ToString(CultureInfo.InvariantCulture), mesh, FromRoot(filter.transform, template.transform), materials));
        }
        return parts;
    }

    /// <summary>
    /// Where <paramref name="t"/> sits under <paramref name="root"/>, from the local places alone: a template is read
    /// without touching the world matrices the frame loop keeps, so this may run beside it.
    /// </summary>
    static Matrix4x4 FromRoot(Transform t, Transform root)
    {
        var m = Matrix4x4.Identity;
        for (var at = t; at is not null && !ReferenceEquals(at, root); at = at.parent)
            m *= Matrix4x4.CreateScale(at.localScale) * Matrix4x4.CreateFromQuaternion(at.localRotation) * Matrix4x4.CreateTranslation(at.localPosition);
        return m;
    }

    /// <summary>The colours a decoration's pieces wear, in the order <see cref="DecorationParts"/> reads them.</summary>
    public static List<Color> PieceColours(GameObject decoration) =>
        [.. Renderers(decoration).Select(p => p.renderer.sharedMaterial?.color ?? Color.white)];

    /// <summary>The piece colours a "Decoration" record keeps after the decoration's place in the list.</summary>
    public static List<Color> RecordColours(IReadOnlyList<int> record) => [.. record.Skip(1).Select(Unpack)];

    /// <summary>
    /// Gives a decoration just made from its template the pieces' colours it was saved with, in place of the random
    /// ones its pieces would take as they start; with colours for a different number of pieces, the random ones stay.
    /// </summary>
    public static void Paint(GameObject decoration, IReadOnlyList<Color> colours)
    {
        var pieces = Renderers(decoration);
        if (colours.Count != pieces.Count) return;
        foreach (var t in decoration.GetComponentsInChildren<toppings>(true)) t.enabled = false;
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i].renderer.material is { } material) material.color = colours[i];
    }

    /// <summary>What "Decoration" holds for a decoration: its place in the game's list, then each piece's colour.</summary>
    public static List<int> DecorationRecord(int index, GameObject decoration) => [index, .. PieceColours(decoration).Select(Pack)];

    /// <summary>Every mesh under <paramref name="root"/> that is shown now, where it is in the world.</summary>
    public static List<ExportPart> LiveParts(GameObject root, string name)
    {
        var parts = new List<ExportPart>();
        int i = 0;
        foreach (var (filter, renderer) in Renderers(root))
        {
            if (!filter.gameObject.activeInHierarchy || !renderer.enabled || filter.sharedMesh is not { } mesh || !mesh) continue;
            parts.Add(new ExportPart($"{name} {i++}", mesh, filter.transform.localToWorldMatrix, renderer.sharedMaterials));
        }
        return parts;
    }

    /// <summary>The objects with a mesh and a renderer under <paramref name="root"/>, itself first, depth first in child order, shown or not.</summary>
    static List<(MeshFilter filter, MeshRenderer renderer)> Renderers(GameObject root)
    {
        var found = new List<(MeshFilter, MeshRenderer)>();
        void Visit(Transform t)
        {
            if (t.gameObject.GetComponent<MeshFilter>() is { } f && t.gameObject.GetComponent<MeshRenderer>() is { } r) found.Add((f, r));
            for (int c = 0; c < t.childCount; c++) Visit(t.GetChild(c));
        }
        Visit(root.transform);
        return found;
    }

    static int Pack(Color c)
    {
        Color32 b = c;
        return unchecked((int)((uint)b.r << 24 | (uint)b.g << 16 | (uint)b.b << 8 | b.a));
    }

    static Color Unpack(int v)
    {
        uint u = unchecked((uint)v);
        return new Color((u >> 24) / 255f, (u >> 16 & 0xFF) / 255f, (u >> 8 & 0xFF) / 255f, (u & 0xFF) / 255f);
    }

    /// <summary>An export ready to write: the .glb file's bytes and the picture's PNG.</summary>
    public sealed record Encoded(byte[] Glb, byte[]? Png);

    /// <summary>
    /// Encodes the model and the picture. It only reads the parts, which nothing else changes (copies of what the
    /// scene holds, or the templates), so it may run beside the frame loop.
    /// </summary>
    public static Encoded Encode(IReadOnlyList<ExportPart> parts, Texture2D? picture, string sceneName) =>
        new(GlbExport.ToBytes(GlbExport.Build(parts, sceneName)), picture ? picture!.EncodeToPNG() : null);

    /// <summary>
    /// Writes the model to <paramref name="glbPath"/> and the picture beside it (the same name ending in ".png"),
    /// each replaced in one step, and returns where the picture went. Throws what the file system throws.
    /// </summary>
    public static string Save(Encoded export, string glbPath)
    {
        string full = Path.GetFullPath(glbPath);
        string png = Path.ChangeExtension(full, ".png");
        if (string.Equals(png, full, StringComparison.Ordinal)) png = full + ".png";
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Replace(full, export.Glb);
        if (export.Png is { } bytes) Replace(png, bytes);
        return png;
    }

    public static string Write(IReadOnlyList<ExportPart> parts, Texture2D? picture, string glbPath, string sceneName) =>
        Save(Encode(parts, picture, sceneName), glbPath);

    static void Replace(string path, byte[] bytes)
    {
        if (StoreFiles.Disk.ReplaceFile(path, bytes) is { } unflushed) Log.Warning($"export: the folder of {path} could not be flushed to the disk ({unflushed})");
    }
}
