using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Draws anew the picture of a saved creation that has none, or only a blank one (a game run with no window saves
/// one colour all over): its strands, cone and toppings are read beside the frame loop, set up far from the
/// counter, drawn once through a copy of the match camera, and the picture is stored as any creation's is, in
/// one replacing write beside the frame loop. One creation at a time, so the photo panel never waits on them; each
/// tile shows its picture as soon as it is drawn. A creation that cannot be read keeps what it has, with a warning.
/// </summary>
public sealed class CreationRepaint : Behaviour
{
    public gameManager gameManagerScript;

    /// <summary>Where the creation is set up to be drawn: far from anything the scene's cameras frame.</summary>
    static readonly Vector3 Away = new(400f, 0f, 0f);

    readonly Queue<int> _waiting = new();
    Task<CreationExport.Saved?>? _reading;
    string _problem = "";
    int _readingLevel;
    Camera? _camera;
    RenderTexture? _target;

    /// <summary>Creations still to draw, the one being read included.</summary>
    public int Pending => _waiting.Count + (_reading is null ? 0 : 1);

    public void Add(int level) => _waiting.Enqueue(level);

    protected override void Update()
    {
        var gm = gameManagerScript;
        if (!gm) return;
        if (_reading is null)
        {
            if (!_waiting.TryDequeue(out int next)) return;
            string dataDir = Application.persistentDataPath;
            var log = World.Current!.LogSink;
            _readingLevel = next;
            _reading = Task.Run(() =>
            {
                var saved = CreationExport.Load(dataDir, next, log, out var problem, withPicture: false);
                _problem = problem;
                return saved;
            });
            return;
        }
        if (!_reading.IsCompleted) return;
        var done = _reading;
        _reading = null;
        int level = _readingLevel;
        var creation = done.IsCompletedSuccessfully ? done.Result : null;
        if (creation is null)
        {
            Log.Warning($"creation {level}: its picture cannot be drawn anew ({(done.Exception?.InnerException?.Message ?? _problem)}); it keeps the one it has");
            return;
        }
        // The finish or a decoration writes this creation now; their picture is the one to keep.
        if (gm.IsSavingCreation(level)) return;
        Draw(gm, creation);
    }

    void Draw(gameManager gm, CreationExport.Saved creation)
    {
        if (!gm.matchCam || !gm.matchTexture)
        {
            Log.Warning($"creation {creation.Level}: there is no match camera to draw its picture with");
            return;
        }
        var root = new GameObject("creationRepaint");
        root.transform.position = Away;
        foreach (var part in CreationExport.Parts(creation, gm.decorations ?? [], gm.equippedCone))
        {
            var go = new GameObject(part.Name) { layer = CreamDispenser.StrandLayer };
            go.transform.SetParent(root.transform, false);
            if (Matrix4x4.Decompose(part.World, out var scale, out var rotation, out var position))
            {
                go.transform.localPosition = position;
                go.transform.localRotation = rotation;
                go.transform.localScale = scale;
            }
            go.AddComponent<MeshFilter>().sharedMesh = part.Mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = [.. part.Materials];
        }

        var camera = RepaintCamera(gm);
        camera.Render();
        var picture = gm.TakePictures(_target);
        // Gone before the frame's own drawing, so no other camera ever sees it.
        root.SetActive(false);
        Destroy(root);
        if (picture is null || CreationFiles.IsBlank(picture))
        {
            Log.Warning($"creation {creation.Level}: its picture drew blank again; it keeps the one it has");
            return;
        }
        gm.SavePic(picture, creation.Level);
        gm.ShowRepaintedPicture(creation.Level, picture);
        Log.Info($"creation {creation.Level}: its picture was drawn anew from its strands");
    }

    /// <summary>
    /// A copy no larger than <paramref name="maxSide"/> on its longer side, each pixel the mean of its block, of the
    /// size a tile's picture read from the file has.
    /// </summary>
    internal static Texture2D Shrink(Texture2D source, int maxSide)
    {
        int step = PngCodec.ShrinkStep(source.width, source.height, maxSide);
        if (step == 1) return source;
        int w = Math.Max(1, source.width / step), h = Math.Max(1, source.height / step), area = step * step;
        var small = new Texture2D(w, h);
        var from = source.PixelSpan;
        var to = small.PixelSpan;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < step; dy++)
                    foreach (var p in from.Slice((y * step + dy) * source.width + x * step, step))
                    {
                        r += p.r; g += p.g; b += p.b; a += p.a;
                    }
                to[y * w + x] = new Color32((byte)(r / area), (byte)(g / area), (byte)(b / area), (byte)(a / area));
            }
        return small;
    }

    /// <summary>A camera placed as the match camera is, over the creation set up far away, into a target of its own.</summary>
    Camera RepaintCamera(gameManager gm)
    {
        if (_camera && _target) return _camera!;
        var match = gm.matchCam;
        var go = new GameObject("repaintCam");
        go.transform.SetParent(transform, false);
        go.transform.position = match.transform.position + Away;
        go.transform.rotation = match.transform.rotation;
        _camera = go.AddComponent<Camera>();
        _camera.enabled = false;
        _camera.clearFlags = match.clearFlags;
        _camera.backgroundColor = match.backgroundColor;
        _camera.cullingMask = match.cullingMask;
        _camera.fieldOfView = match.fieldOfView;
        _camera.nearClipPlane = match.nearClipPlane;
        _camera.farClipPlane = match.farClipPlane;
        _target = new RenderTexture(gm.matchTexture.width, gm.matchTexture.height, 16) { name = "repaintTexture" };
        _camera.targetTexture = _target;
        return _camera;
    }
}
