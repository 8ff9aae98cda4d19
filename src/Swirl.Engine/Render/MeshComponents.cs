namespace Swirl.Engine;

/// <summary>Hands a mesh to the renderer beside it.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] Mesh? _mesh;
    bool _instanced;

    /// <summary>The mesh as given, shared with every holder given the same one.</summary>
    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; _instanced = false; } }

    /// <summary>
    /// This holder's own mesh: on first use a copy of the shared one (or a new one if there is none), as a
    /// renderer's material is, so changing it changes no other holder. A mesh handed to it is taken as its own.
    /// </summary>
    public Mesh mesh
    {
        get
        {
            if (!_instanced) { _mesh = _mesh is null ? new Mesh() : new Mesh(_mesh); _instanced = true; }
            return _mesh!;
        }
        set { _mesh = value; _instanced = value is not null; }
    }
}

/// <summary>Base of the things that draw.</summary>
public abstract class Renderer : Component
{
    [SerializeField] Material[] _materials = [];
    bool _instanced;

    [field: SerializeField] public bool enabled { get; set; } = true;
    [field: SerializeField] public int sortingOrder { get; set; }

    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { _materials = value is null ? [] : [value]; _instanced = false; }
    }

    public Material[] sharedMaterials { get => _materials; set { _materials = value ?? []; _instanced = false; } }

    /// <summary>This renderer's own copy of its material, made on first use, as the engine does.</summary>
    public Material? material
    {
        get
        {
            if (_materials.Length == 0) return null;
            if (!_instanced) { _materials = _materials.Select(m => new Material(m)).ToArray(); _instanced = true; }
            return _materials[0];
        }
        set { sharedMaterial = value; _instanced = value is not null; }
    }
}

public sealed class MeshRenderer : Renderer { }
