using System.Numerics;

namespace Swirl.Engine;

/// <summary>What a keyframe track of a clip moves.</summary>
public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

/// <summary>A named moment of a clip that calls the method of that name on the behaviours of the animator's object.</summary>
public readonly record struct AnimationEvent(float time, string functionName);

/// <summary>
/// A clip: keyframe tracks on the object or its children (by path), an optional callback sampled with
/// the clip time, and events. Clips hold no playing state, so one clip can serve many animators.
/// </summary>
[Asset]
public sealed class AnimationClip
{
    internal sealed class Track(string path, AnimatedProperty property)
    {
        public readonly string Path = path;
        public readonly AnimatedProperty Property = property;
        public readonly List<(float time, Vector3 value, Ease ease)> Keys = new();
    }

    readonly List<Track> _tracks = new();
    readonly List<AnimationEvent> _events = new();
    Action<GameObject, float>? _sample;
    float _length;

    public string name { get; }
    /// <summary>A looping clip starts again at its end; one that does not holds its last frame.</summary>
    public bool loop { get; set; }

    public AnimationClip(string name, float length = 0f, bool loop = false)
    {
        this.name = name;
        _length = Math.Max(0f, length);
        this.loop = loop;
    }

    /// <summary>Seconds of the clip: as given, else the time of its last key or event.</summary>
    public float length
    {
        get
        {
            if (_length > 0f) return _length;
            float end = 0f;
            foreach (var t in _tracks) if (t.Keys.Count > 0) end = Math.Max(end, t.Keys[^1].time);
            foreach (var e in _events) end = Math.Max(end, e.time);
            return end;
        }
        set => _length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationEvent> events => _events;

    /// <summary>
    /// A keyframe at <paramref name="time"/> seconds for the object at <paramref name="path"/> ("" is the animator's own);
    /// <paramref name="ease"/> shapes the way from the previous key to this one.
    /// </summary>
    public AnimationClip AddKey(string path, AnimatedProperty property, float time, Vector3 value, Ease ease = Ease.Linear)
    {
        var track = _tracks.Find(t => t.Path == path && t.Property == property);
        if (track is null) { track = new Track(path, property); _tracks.Add(track); }
        int i = track.Keys.Count;
        while (i > 0 && track.Keys[i - 1].time > time) i--;
        track.Keys.Insert(i, (Math.Max(0f, time), value, ease));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        var e = new AnimationEvent(Math.Max(0f, time), functionName);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        return this;
    }

    /// <summary>A callback given the animator's object and the clip time, every time the clip is sampled.</summary>
    public AnimationClip OnSample(Action<GameObject, float> sample)
    {
        _sample += sample;
        return this;
    }

    internal void Sample(Animator animator, float time)
    {
        foreach (var track in _tracks)
        {
            if (track.Keys.Count == 0) continue;
            var t = animator.Resolve(track.Path);
            if (t is null) continue;
            var v = Evaluate(track.Keys, time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: t.localPosition = v; break;
                case AnimatedProperty.LocalEulerAngles: t.localRotation = VectorMath.Euler(v); break;
                case AnimatedProperty.LocalScale: t.localScale = v; break;
            }
        }
        if (_sample is { } s)
        {
            try { s(animator.gameObject, time); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    static Vector3 Evaluate(List<(float time, Vector3 value, Ease ease)> keys, float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Count; i++)
        {
            var (t1, v1, ease) = keys[i];
            if (time >= t1) continue;
            var (t0, v0, _) = keys[i - 1];
            float span = t1 - t0;
            float k = span <= 0f ? 1f : Easing.Evaluate(ease, (time - t0) / span);
            return v0 + (v1 - v0) * k;
        }
        return keys[^1].value;
    }
}
