using System.Numerics;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop;

/// <summary>
/// A small scene that shows every drawing path of the window: a cone, a two-coloured cream swirl, a turning
/// tween, a button (also on key 1) and labels in Chinese and English. The game's own scene replaces it.
/// </summary>
public static class DemoScene
{
    public static void Build(World world)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.99f, 0.86f, 0.88f, 1f);
        cam.fieldOfView = 40f;
        camGo.transform.position = new Vector3(0, 3.2f, -9.5f);
        camGo.transform.LookAt(new Vector3(0, 1.6f, 0));

        var stand = new GameObject("stand");
        var cone = new GameObject("cone");
        cone.transform.SetParent(stand.transform, false);
        cone.AddComponent<MeshFilter>().sharedMesh = ConeMesh(0.95f, 2.2f, 32);
        cone.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Standard) { color = new Color(0.87f, 0.63f, 0.36f, 1f) };

        var strand = new GameObject("swirl");
        strand.transform.SetParent(stand.transform, false);
        strand.AddComponent<MeshFilter>();
        var cream = new Material(Shader.Cream);
        cream.SetColor("_Color1", new Color(0.98f, 0.55f, 0.68f, 1f));
        cream.SetColor("_Color2", new Color(1f, 0.98f, 0.93f, 1f));
        strand.AddComponent<MeshRenderer>().sharedMaterial = cream;
        var skin = strand.AddComponent<CreamSkin>();
        skin.sides = 16;
        skin.radius = 0.32f;
        skin.longitudinalResolution = 0.05f;
        skin.particles.AddRange(SwirlPath());

        stand.transform.DORotate(new Vector3(0, 360, 0), 8f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);

        var canvas = Ui.CreateCanvas("Canvas");
        var title = Ui.CreateText("title", canvas.transform, Captions.Pick("软冰淇淋", "Soft Serve"), 96, new Color(0.45f, 0.18f, 0.28f, 1f));
        title.alignment = TextAnchor.MiddleCenter;
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(1000, 140));
        var subtitle = Ui.CreateText("subtitle", canvas.transform, "Swirl · <color=#E0608A>soft serve</color> demo", 54, new Color(0.35f, 0.2f, 0.25f, 1f));
        subtitle.alignment = TextAnchor.MiddleCenter;
        subtitle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -260), new Vector2(1000, 90));

        var button = Ui.CreateButton("pour", canvas.transform, Captions.Pick("草莓 (1)", "Strawberry (1)"), new Color(0.95f, 0.45f, 0.6f, 1f));
        button.GetRectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 160), new Vector2(520, 170));
        button.gameObject.AddComponent<KeyShortcut>().key = Key.Alpha1;
        var music = canvas.gameObject.AddComponent<AudioSource>();
        music.clip = world.Resources.Load<AudioClip>("BGM");
        music.loop = true;
        music.playOnAwake = true;
        var pour = canvas.gameObject.AddComponent<AudioSource>();
        pour.clip = world.Resources.Load<AudioClip>("MakeIceCream");
        pour.loop = true;
        pour.playOnAwake = false;
        button.onPointerDown.AddListener(() => pour.Play());
        button.onPointerUp.AddListener(() => pour.Stop());
        button.onClick.AddListener(() =>
        {
            strand.transform.DOPunchScale(new Vector3(0.15f, 0.15f, 0.15f), 0.4f);
            world.Platform.Haptics.Light();
        });

        var status = Ui.CreateText("status", canvas.transform, "", 44, new Color(0.35f, 0.2f, 0.25f, 1f));
        status.alignment = TextAnchor.MiddleCenter;
        status.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -350), new Vector2(1000, 80));
        var advert = Ui.CreateButton("advert", canvas.transform, Captions.Pick("看广告 (2)", "Watch advert (2)"), new Color(0.55f, 0.7f, 0.95f, 1f));
        advert.GetRectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 360), new Vector2(520, 150));
        advert.gameObject.AddComponent<KeyShortcut>().key = Key.Alpha2;
        advert.onClick.AddListener(() => world.Platform.Services.OpenAd("gold_mfzs", r =>
        {
            status.text = r == AdResult.Success ? Captions.Pick("获得奖励!", "Reward earned!") : Captions.Pick("没有奖励", "No reward") + $" ({r})";
            if (r == AdResult.Success) world.Platform.Haptics.Success();
        }));
    }

    /// <summary>A soft-serve spiral: rings that narrow as they rise above the cone's rim.</summary>
    static IEnumerable<Vector3> SwirlPath()
    {
        const int turns = 3, perTurn = 64;
        for (int i = 0; i <= turns * perTurn; i++)
        {
            float t = i / (float)(turns * perTurn);
            float a = i / (float)perTurn * MathF.Tau;
            float r = 0.8f - 0.45f * t;
            yield return new Vector3(MathF.Cos(a) * r, 2.35f + t * 1.1f, MathF.Sin(a) * r);
        }
    }

    /// <summary>An upside-down cone with its tip at the origin and its rim at <paramref name="height"/>.</summary>
    static Mesh ConeMesh(float radius, float height, int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var rim = new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius);
            var normal = Vector3.Normalize(new Vector3(MathF.Cos(a), -radius / height, MathF.Sin(a)));
            v.Add(Vector3.Zero); n.Add(normal); uv.Add(new Vector2(i / (float)segments, 0));
            v.Add(rim); n.Add(normal); uv.Add(new Vector2(i / (float)segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = i * 2, b = a + 2;
            idx.AddRange([a, a + 1, b + 1, a, b + 1, b]);
        }
        var mesh = new Mesh { name = "cone" };
        mesh.SetVertices(v); mesh.SetNormals(n); mesh.SetUVs(0, uv);
        mesh.SetIndices(idx, MeshTopology.Triangles, 0);
        return mesh;
    }
}
