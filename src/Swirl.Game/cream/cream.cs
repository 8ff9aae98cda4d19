using System.Collections;
using System.Numerics;
using Swirl.Engine;

#pragma warning disable CS8981 // the piece keeps the lower-case name the scene data uses
namespace Swirl.Game;

/// <summary>A falling cream piece that sticks to the first "static" thing it touches, sized by where it lands.</summary>
public class cream : Behaviour
{
    public const string StaticTag = "static";
    const float NeutralHeight = 3.75f;
    const float HeightPerScale = -5.5f;
    const float SettleSeconds = 2f;

    public float fallSpeed;
    public Sequence fallSeq;
    SphereCollider? _sphere;
    Rigidbody? _body;

    protected override void Awake()
    {
        fallSeq = Tweens.Sequence();
        fallSeq.Append(transform.DOMoveY(0f, fallSpeed));
    }

    protected override void Start()
    {
        _sphere = GetComponent<SphereCollider>();
        _body = GetComponent<Rigidbody>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(StaticTag)) return;
        fallSeq?.Kill(false);
        float y = transform.position.Y;
        float s = (y - NeutralHeight) / HeightPerScale + 1f;
        var stickTo = other.transform;
        transform.DOScale(new Vector3(s, s, s), 0f).OnComplete(() =>
        {
            if (stickTo) transform.SetParent(stickTo);
        });
        StartCoroutine(makeStatic());
    }

    public IEnumerator makeStatic()
    {
        yield return new WaitForSeconds(SettleSeconds);
        gameObject.tag = StaticTag;
    }
}
