using System.Collections;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// One emitted particle of a strand: falls a fixed distance from the nozzle, swinging round with the
/// dispenser less and less as it falls, and stays where it lands.
/// </summary>
public class CreamParticle : Behaviour
{
    public CreamDispenser dispenser;
    public float fallInitialSpeed;
    public float fallAcceleration = 1f;
    public float maxDistance = -1f;
    public bool followDispenser = true;
    [SerializeField] float _currentSpeed;
    [SerializeField] float _distanceCovered;
    [SerializeField] bool _fall = true;
    [SerializeField] Vector3 _startPos;

    public bool IsFalling => _fall;
    public float DistanceCovered => _distanceCovered;
    public float CurrentSpeed => _currentSpeed;
    public Vector3 StartPosition => _startPos;

    protected override void Awake()
    {
        _startPos = transform.position;
        _currentSpeed = fallInitialSpeed;
    }

    protected override void Update()
    {
        if (!_fall) return;
        float dt = Time.deltaTime;

        if (followDispenser && dispenser && dispenser.allowRotation)
            dispenser.Orbit(transform, dispenser.rotationSpeed * dt * SwingFactor());

        _currentSpeed -= fallAcceleration * dt;
        var step = new Vector3(0f, -1f, 0f) * (dt * _currentSpeed);
        transform.Translate(step);
        _distanceCovered += step.Length();

        if (maxDistance > 0f && _distanceCovered >= maxDistance)
        {
            var p = transform.position;
            transform.position = new Vector3(p.X, _startPos.Y - maxDistance, p.Z);
            _fall = false;
            var landedOn = dispenser;
            StartCoroutine(AtTheEndOfFrame(() => { if (landedOn) landedOn.allowRotation = true; }));
        }
        if (maxDistance < 0f) _fall = false;
    }

    /// <summary>Full swing when fresh, none once the fall distance is covered.</summary>
    float SwingFactor()
    {
        float covered = _distanceCovered / maxDistance;
        // A fall distance of exactly 0 gives 0/0 before the first step; a NaN turn would leave the particle nowhere.
        if (float.IsNaN(covered)) return 1f;
        return 1f - Math.Clamp(covered, 0f, 1f);
    }

    public IEnumerator AtTheEndOfFrame(Action act)
    {
        yield return new WaitForEndOfFrame();
        act();
    }
}
