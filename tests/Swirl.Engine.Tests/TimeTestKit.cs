using System.Collections;

namespace Swirl.Engine.Tests;

/// <summary>What happened, tagged with the frame it happened in ("3:fire").</summary>
sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string what) => Lines.Add($"{Time.frameCount}:{what}");
    public string[] Frame(int frame) => Lines.Where(l => l.StartsWith(frame + ":", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(':') + 1)..]).ToArray();
    public int Count(string what) => Lines.Count(l => l.EndsWith(":" + what, StringComparison.Ordinal));
}

/// <summary>A behaviour whose steps the test fills in, with a few methods to call by name.</summary>
class Probe : Behaviour
{
    public Journal journal = new();
    public Action<Probe>? update, lateUpdate;

    protected internal override void Update() => update?.Invoke(this);
    protected internal override void LateUpdate() => lateUpdate?.Invoke(this);

    void Fire() => journal.Add("fire");
    void First() => journal.Add("first");
    void Second() => journal.Add("second");
    void Boom() { journal.Add("boom"); throw new InvalidOperationException("boom"); }
    void Again() { journal.Add("again"); Invoke(nameof(Again), 0f); }
    public void Takes(int x) => journal.Add("takes " + x);

    /// <summary>Logs a mark, then each yielded value in turn, logging after each wait.</summary>
    public IEnumerator Steps(string tag, params object?[] waits)
    {
        journal.Add(tag + ">0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            journal.Add($"{tag}>{i + 1}");
        }
    }
}

static class Kit
{
    /// <summary>A started headless world; a quarter-second frame keeps times exact in binary.</summary>
    public static HeadlessHost Host(float frameTime = 0.25f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.Start();
        return host;
    }

    public static T Add<T>(string name = "probe") where T : Component, new() => new GameObject(name).AddComponent<T>();

    public static string[] Warnings(this HeadlessHost h) => h.Log.Messages(LogLevel.Warning).ToArray();
    public static string[] Errors(this HeadlessHost h) => h.Log.Messages(LogLevel.Error).ToArray();
}
