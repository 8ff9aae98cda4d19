using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Two flavours pour at a time: a third button held with them is visibly refused. Its face greys, it gives a little
/// shake, and a note over its card says why, so the player sees which two are pouring. It looks itself again as
/// soon as it pours or is let go. A button still held after the pair it was refused by has been let go stays grey,
/// as it pours nothing until it is pressed again.
/// </summary>
public sealed class PourRefusals : Behaviour
{
    public CreamDispenser dispenser;
    /// <summary>Per slot: the button, its coloured face and the note over its card.</summary>
    public Button[] buttons = [];
    public Image[] faces = [];
    public GameObject[] notes = [];

    const float ShakeTime = 0.4f, ShakeWidth = 12f, NoteTime = 1.6f;
    static readonly Color Grey = new(0.72f, 0.7f, 0.7f, 1f);

    bool[] _held = [];
    bool[] _refused = [];
    Color[] _faceColour = [];
    float[] _shakeLeft = [], _noteLeft = [];

    protected override void Awake()
    {
        int n = buttons.Length;
        _held = new bool[n];
        _refused = new bool[n];
        _faceColour = new Color[n];
        _shakeLeft = new float[n];
        _noteLeft = new float[n];
        for (int s = 0; s < n; s++)
        {
            int slot = s;
            if (!buttons[s]) continue;
            // After the controller's own listeners, so the dispenser already holds the new pair.
            buttons[s].onPointerDown.AddListener(() => { _held[slot] = true; Refresh(); });
            buttons[s].onPointerUp.AddListener(() => { _held[slot] = false; Refresh(); });
        }
    }

    /// <summary>Whether slot <paramref name="slot"/> is held but not pouring.</summary>
    public bool IsRefused(int slot) => (uint)slot < (uint)_refused.Length && _refused[slot];

    void Refresh()
    {
        if (!dispenser) return;
        for (int s = 0; s < _held.Length; s++)
        {
            // Held but not pouring: with two others pouring, or after both of a pair were let go while it was held
            // (a held button starts nothing by itself; it is pressed again to pour).
            bool completed = dispenser.creamMachineScript && dispenser.creamMachineScript.iceCreamCompleted;
            bool refuse = _held[s] && !completed && !dispenser.activeFlavorID.Contains(s);
            if (refuse == _refused[s]) continue;
            _refused[s] = refuse;
            var face = s < faces.Length ? faces[s] : null;
            if (refuse)
            {
                if (face) { _faceColour[s] = face!.color; face.color = Color.Lerp(_faceColour[s], Grey, 0.7f); }
                _shakeLeft[s] = ShakeTime;
                bool twoPour = dispenser.IsPouring;
                _noteLeft[s] = twoPour ? NoteTime : 0f;
                if (s < notes.Length && notes[s]) notes[s].SetActive(twoPour);
            }
            else
            {
                if (face) face!.color = _faceColour[s];
                _noteLeft[s] = 0f;
                if (_shakeLeft[s] > 0f && buttons[s])
                {
                    var p = buttons[s].transform.localPosition;
                    buttons[s].transform.localPosition = new Vector3(0f, p.Y, p.Z);
                }
                _shakeLeft[s] = 0f;
                if (s < notes.Length && notes[s]) notes[s].SetActive(false);
            }
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int s = 0; s < _shakeLeft.Length; s++)
        {
            if (_noteLeft[s] > 0f && (_noteLeft[s] -= dt) <= 0f && s < notes.Length && notes[s]) notes[s].SetActive(false);
            if (_shakeLeft[s] <= 0f || !buttons[s]) continue;
            _shakeLeft[s] = MathF.Max(0f, _shakeLeft[s] - dt);
            float t = 1f - _shakeLeft[s] / ShakeTime;
            var p = buttons[s].transform.localPosition;
            buttons[s].transform.localPosition = new Vector3(MathF.Sin(t * MathF.Tau * 3f) * ShakeWidth * (1f - t), p.Y, p.Z);
        }
    }
}
