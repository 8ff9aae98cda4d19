namespace Swirl.Engine;

/// <summary>Hands a mesh to the renderer beside it.</summary>
public sealed class MeshFilter : Component
{
    [field: SerializeField] public Mesh? sharedMesh { get; set; }

    /// <summary>The mesh of this holder, made on first use if there is none.</summary>
    public Mesh mesh
    {
        get => sharedMesh ??= new Mesh();
        set => sharedMesh = value;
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

    public Material[] materials
    {
        get { _ = material; return _materials; }
        set { _materials = value ?? []; _instanced = true; }
    }

    public bool isVisible => enabled && IsAttached && gameObject.activeInHierarchy;
}

public sealed class MeshRenderer : Renderer { }
