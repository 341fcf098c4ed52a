/*
 * Each trigger contact with a tagged piece raises the count. Until the eighth, the touched piece
 * is switched off and hairPiece switched on; the eighth leads to OnComplete, which destroys the
 * listed hairs and ends the activity.
 */
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The roller's collecting volume: counts the hair pieces it rolls over; the eighth finishes the activity.</summary>
public sealed class CollectHair : Component
{
    private const int PiecesToCollect = 8;
    private const string PieceTag = "hairPiece";

    public SceneObject? hairPiece;
    public ParticleEmitter? particleSystem;
    public List<SceneObject> hairs = new();
    private int _hairCounter;
    public bool isComplete;
    /// <summary>
    /// True while contacts still count; the eighth clears it, so later contacts cannot end the
    /// activity again.
    /// </summary>
    private bool _istriggered;

    internal int Count => _hairCounter;

    protected override void OnStarted()
    {
        isComplete = false;
        _istriggered = true;
        _hairCounter = 0;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!_istriggered || other.SceneObject.Tag != PieceTag) return;
        _hairCounter++;
        Engine.Log.Info(_hairCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Counts 1 to 7 return inside this branch; the eighth piece is not switched off here and
        // goes only if hairs lists it.
        if (_hairCounter < PiecesToCollect)
        {
            hairPiece!.SetActive(true);
            other.SceneObject.SetActive(false);
            return;
        }
        _istriggered = false;
        OnComplete();
    }

    public void OnComplete()
    {
        isComplete = true;
        foreach (var h in hairs) Engine.Destroy(h);
        particleSystem!.Play();
        ActivityManager.Instance?.ActivityEnd();
    }
}
