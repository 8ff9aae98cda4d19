using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// Capture of a finished creation into the store, and its rebuild as fixed strands for decorating.
public partial class CreamDispenser
{
    /// <summary>Called when a level starts; there is nothing to prepare.</summary>
    public void StartSaveSkinData() { }

    public void ReadySaveSkinData() { }

    /// <summary>
    /// Stores every strand's mesh and colours, then the picture of the match camera and the undecorated flag, as
    /// one creation of the current level. A strand without a mesh is left out and the next one takes its number,
    /// so the picture and the flag are always written.
    /// </summary>
    public void SaveAllSkinData()
    {
        var gm = gameManagerScript;
        if (!gm)
        {
            Log.Warning("SaveAllSkinData: no game controller to store the creation with; it is not saved.");
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        gm.BeginCreation();
        gm.DeleteSaveData();
        Log.Info("===>SaveAllSkinData");
        var skins = creamRenderer ? creamRenderer.creamSkins : [];
        int saved = 0;
        for (int n = 0; n < skins.Count; n++)
        {
            Log.Info("===>for");
            var skin = skins[n];
            var mesh = SavedMeshOf(skin);
            Log.Info("===>filter");
            if (mesh is null)
            {
                Log.Info($"SaveAllSkinData: strand {n} has no mesh (too short to skin); it is left out of the creation.");
                continue;
            }
            Log.Info("===>return");
            gm.SaveMesh(mesh, saved);
            Log.Info("===>SaveMesh");
            var material = skin!.GetComponent<MeshRenderer>()?.sharedMaterial;
            gm.SaveColor(material?.GetColor("_Color1") ?? Color.white, saved, 1);
            gm.SaveColor(material?.GetColor("_Color2") ?? Color.white, saved, 2);
            Log.Info("===>SaveColor");
            saved++;
        }
        gm.SavePic(gm.TakePictures());
        gm.SaveHasDecorate(false);
        gm.SaveShownCone();
        gm.SavePour(pourRecorder ? pourRecorder!.Finished : null);
        gm.CommitCreation(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>The mesh a strand's skin gives its creation: none for a strand too short to have been skinned.</summary>
    public static Mesh? SavedMeshOf(CreamSkin? skin) =>
        skin && skin!.GetComponent<MeshFilter>()?.sharedMesh is { } mesh && mesh && mesh.vertexCount > 0 ? mesh : null;

    /// <summary>
    /// Rebuilds the saved creation of <paramref name="level"/> where it was poured: one fixed strand per stored mesh,
    /// in its stored colours, as scenery that never rebuilds and takes no part in the level.
    /// </summary>
    public void LoadAllSkinData(int level)
    {
        var gm = gameManagerScript ? gameManagerScript : gameManager.Instance;
        if (!gm)
        {
            Log.Warning($"LoadAllSkinData: no game controller to read creation {level} from.");
            return;
        }
        gm!.LoadMesh(level, (mesh, i) =>
        {
            curFlavorMat = new Material(flavorMat);
            curFlavorMat.SetColor("_Color1", gm.LoadColor(level, 1, i));
            curFlavorMat.SetColor("_Color2", gm.LoadColor(level, 2, i));
            var go = NewStrandObject();
            var skin = go.GetComponent<CreamSkin>();
            if (skin is not null)
            {
                skin.enabled = false;
                skin.radius = thickness;
            }
            (go.GetComponent<MeshFilter>() ?? go.AddComponent<MeshFilter>()).mesh = mesh;
        });
    }

    /// <summary>A strand object as pouring makes it: at the dispenser, unturned, its child, on the strand layer, in <see cref="curFlavorMat"/>.</summary>
    GameObject NewStrandObject()
    {
        var go = Instantiate(creamStrandPrefab, transform.position, Quaternion.Identity, transform);
        go.layer = StrandLayer;
        var meshRenderer = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        meshRenderer.material = curFlavorMat;
        return go;
    }

    /// <summary>Hands the newest strand's colours and particle positions to the recorder of data.bin.</summary>
    public void SaveSkin()
    {
        if (!gameManagerScript || !curCreamSkin) return;
        gameManagerScript.SaveMeshData(color1, color2, curCreamSkin.particles);
    }

    /// <summary>
    /// Rebuilds the strands recorded in data.bin for the current level as live skins: each record's positions
    /// become resting particles of a strand in <see cref="saveStrands"/>, which the renderer copies into its
    /// skin in <see cref="CreamRenderer.saveCreamSkins"/> every frame.
    /// </summary>
    public void ManualCreate()
    {
        if (!gameManagerScript) return;
        saveStrands ??= new List<CreamStrand>();
        gameManagerScript.GetMeshData((first, second, positions) =>
        {
            curFlavorMat = new Material(flavorMat);
            curFlavorMat.SetColor("_Color1", first);
            curFlavorMat.SetColor("_Color2", second);
            var go = NewStrandObject();
            var skin = go.GetComponent<CreamSkin>();
            if (skin is not null)
            {
                skin.radius = thickness;
                if (creamRenderer) creamRenderer.saveCreamSkins.Add(skin);
            }
            _currentSaveStrand = new CreamStrand();
            saveStrands.Add(_currentSaveStrand);
            foreach (var p in positions) _currentSaveStrand.Particles.Add(RestingParticle(p));
        });
    }

    /// <summary>A particle that stays where it is put.</summary>
    CreamParticle RestingParticle(Vector3 at)
    {
        using (gameObject.world!.BeginBuild())
        {
            var go = Instantiate(creamParticlePrefab, at, Quaternion.Identity);
            var particle = go.GetComponent<CreamParticle>() ?? go.AddComponent<CreamParticle>();
            particle.fallInitialSpeed = 0f;
            particle.fallAcceleration = 0f;
            particle.maxDistance = -1f;
            particle.followDispenser = false;
            particle.dispenser = this;
            return particle;
        }
    }
}
